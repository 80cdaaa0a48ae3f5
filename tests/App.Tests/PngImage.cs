/*
 * Turns a PNG file into a flat array of colour bytes that tests index by x and y. Read walks the
 * file's chunks, takes the size and pixel format from the header chunk and gathers the compressed
 * data; it then inflates that and passes it to Unfilter, which undoes the per-row prediction.
 * Chunk checksums are not verified, and an unsupported format throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorve.App.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the app writes, enough to look at their pixels.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// Rows from top to bottom with no padding or filter bytes, m_Channels bytes to a pixel.
    /// </summary>
    private readonly byte[] m_Pixels;
    private readonly int m_Channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        m_Channels = channels;
        m_Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With 4 channels and width 540, pixel (2, 1) starts at (540 + 2) * 4 = 2168. Alpha,
            // if present, is left out of the result.
            int i = ((y * Width) + x) * m_Channels;
            return (m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth and byte 12 the interlace method; Unfilter handles only
                // one byte per channel and rows in plain order.
                if (data[8] != 8 || data[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                }

                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"colour type {data[9]} is not read"),
                };
            }
            else if (type == "IDAT")
            {
                // The data chunks are pieces of a single zlib stream, cut at arbitrary points, so
                // they are joined before inflating.
                compressed.Write(data);
            }

            // Length, type and checksum take 4 bytes each around the data: the 13-byte header
            // chunk at 8 puts the next one at 33.
            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each raw row has one filter byte in front, so raw rows lie stride + 1 apart while
            // restored rows lie stride apart.
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                byte value = raw[(y * (stride + 1)) + 1 + x];
                // Neighbours come from the restored bytes, not the raw ones, which is why rows and
                // bytes must be processed in ascending order. "Left" means the same channel one
                // pixel back, and neighbours outside the picture count as 0.
                int left = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int up = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int upLeft = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 is stored as 44.
                pixels[(y * stride) + x] = (byte)(value + predicted);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; ties favour a, then b. For a = 10, b = 20, c = 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
