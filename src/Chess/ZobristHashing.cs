namespace Brakkon;

/// <summary>
/// 64-bit position keys for repetition counting: one key per (square value, square number), the
/// virgin bit included, so a king or rook that has lost its castling right makes a new position.
/// The en-passant target is deliberately not part of a position.
/// </summary>
public static class ZobristHashing
{
    private const int k_Seed = 18761234;

    // Rows by square value 0..103, columns by square number 0..63 (a8 first).
    private static readonly ulong[,] s_Hashes;
    private static readonly ulong s_WhitePlayersHash;

    static ZobristHashing()
    {
        var generator = new KeyGenerator(k_Seed);
        s_Hashes = new ulong[Chessboard.MaxBoardValue + 1, 64];
        // Row 103 stays zero: no square ever holds the largest encodable value.
        for (int row = 0; row < Chessboard.MaxBoardValue; row++)
        {
            for (int column = 0; column < 64; column++)
            {
                s_Hashes[row, column] = generator.NextKey();
            }
        }

        s_WhitePlayersHash = generator.NextKey();
    }

    public static ulong HashPosition(byte[] squares0X88, Color currentPlayer)
    {
        ulong key = 0;
        for (int square = 0; square < 64; square++)
        {
            byte value = squares0X88[square + (square & ~7)];
            if (value != Chessboard.k_EmptySquare)
            {
                key ^= s_Hashes[value, square];
            }
        }

        if (currentPlayer == Color.White)
        {
            key ^= s_WhitePlayersHash;
        }

        return key;
    }

    internal static ulong WhitePlayersHash => s_WhitePlayersHash;

    /// <summary>The key of one square value on one 0x88 square, for a search that updates its key move by move.</summary>
    internal static ulong SquareKey(byte value, int idx0X88) => s_Hashes[value, (idx0X88 >> 4 << 3) | (idx0X88 & 7)];

    /// <summary>
    /// SplitMix64 cut to non-negative 31-bit draws. The keys never leave the process, so any fixed
    /// generator does; this one is ours so the table cannot change under a runtime upgrade.
    /// </summary>
    private sealed class KeyGenerator(ulong seed)
    {
        private ulong m_State = seed;

        public ulong NextKey()
        {
            ulong a = NextDraw();
            ulong b = NextDraw();
            return a | (b << 32);
        }

        private ulong NextDraw()
        {
            m_State += 0x9E3779B97F4A7C15UL;
            ulong z = m_State;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return z >> 33;
        }
    }
}
