using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Quorve.Realtime.Contracts;

/// <summary>
/// How a room's dice are drawn and checked. The room draws a secret seed for each dice round and
/// publishes its SHA-256 first; roll n (from 1) of the round is HMAC-SHA256(seed, n as 8 bytes, big
/// endian), read a byte at a time: the first byte below 252 gives 1 + byte mod 6 (252 is the largest
/// multiple of 6 in a byte, so every face is equally likely); when all 32 bytes are 252 or more, the
/// next block is HMAC-SHA256(seed, the block before) and the reading goes on. Anyone holding the seed
/// can redo every roll; nobody holding only the commitment can foresee one.
/// </summary>
public static class TableDice
{
    public const int SeedBytes = 32;
    public const int Faces = 6;

    // The largest multiple of Faces that fits in a byte: bytes from here up would favour the low faces.
    private const int Unbiased = 256 / Faces * Faces;

    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);

    public static byte[] Commitment(ReadOnlySpan<byte> seed) => SHA256.HashData(seed);

    public static bool Commits(ReadOnlySpan<byte> seed, ReadOnlySpan<byte> commitment) =>
        commitment.Length == SHA256.HashSizeInBytes && CryptographicOperations.FixedTimeEquals(Commitment(seed), commitment);

    /// <summary>Roll <paramref name="index"/> (1, 2, …) of the round whose seed this is: 1 to 6.</summary>
    public static int Roll(ReadOnlySpan<byte> seed, long index)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(index, 1);
        Span<byte> message = stackalloc byte[sizeof(long)];
        BinaryPrimitives.WriteInt64BigEndian(message, index);
        Span<byte> block = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Span<byte> before = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(seed, message, block);
        while (true)
        {
            foreach (byte b in block)
            {
                if (b < Unbiased)
                {
                    return 1 + (b % Faces);
                }
            }

            block.CopyTo(before);
            HMACSHA256.HashData(seed, before, block);
        }
    }
}
