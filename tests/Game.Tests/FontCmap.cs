/*
 * Parses just enough of a TrueType file to tell whether a character maps to a real glyph. The
 * constructor reads the whole file, finds the cmap table and remembers the offset of its first
 * suitable format 4 subtable, or fails the running test. HasGlyph then walks that subtable's
 * segments on each call. Numbers in the file are big-endian, so reads go through U16 and U32.
 */
using System.Buffers.Binary;

namespace Quorve.Game.Tests;

/// <summary>Reads which characters of the Basic Multilingual Plane a TrueType font has a glyph for (its format 4 cmap).</summary>
internal sealed class FontCmap
{
    private readonly byte[] m_Font;
    private readonly int m_Subtable;

    public FontCmap(string path)
    {
        m_Font = File.ReadAllBytes(path);
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 with 16 bytes per record: the tag comes first
            // and the table's offset from the start of the file is at byte 8.
            int record = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(m_Font, record, 4) == "cmap")
            {
                cmap = (int)U32(record + 8);
            }
        }

        Assert.True(cmap >= 0, "the font has no cmap table");
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            int record = cmap + 4 + (i * 8);
            // Subtable offsets count from the start of the cmap table, not from the start of the
            // file.
            int subtable = cmap + (int)U32(record + 4);
            // Windows Unicode BMP (3, 1) or Unicode (0, 3), both format 4.
            if (((U16(record), U16(record + 2)) is (3, 1) or (0, 3)) && U16(subtable) == 4)
            {
                m_Subtable = subtable;
                return;
            }
        }

        Assert.Fail("the font has no format 4 cmap");
    }

    public bool HasGlyph(int c)
    {
        // The file stores twice the segment count, hence the halving.
        int segments = U16(m_Subtable + 6) / 2;
        int ends = m_Subtable + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int rangeOffsets = deltas + (segments * 2);
        for (int i = 0; i < segments; i++)
        {
            int end = U16(ends + (i * 2));
            // Segments are sorted by end code, so the first one that does not end before c is the
            // only one that can hold it; if it starts after c, c lies in a gap.
            if (end < c)
            {
                continue;
            }

            int start = U16(starts + (i * 2));
            if (start > c)
            {
                return false;
            }

            int delta = (short)U16(deltas + (i * 2));
            int rangeAt = rangeOffsets + (i * 2);
            int rangeOffset = U16(rangeAt);
            if (rangeOffset == 0)
            {
                // The sum wraps at 65536, and glyph 0 is the font's missing-character glyph.
                return ((c + delta) & 0xFFFF) != 0;
            }

            // The range offset counts bytes from its own position in the table, so the address is
            // built from rangeAt.
            int glyph = U16(rangeAt + rangeOffset + ((c - start) * 2));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }

        return false;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Font.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Font.AsSpan(at));
}
