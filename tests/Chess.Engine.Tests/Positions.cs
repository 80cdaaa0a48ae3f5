namespace Brakkon.Engine.Tests;

/// <summary>Positions shared by the tests: those of the rules' perft tests, and positions from random games.</summary>
internal static class Positions
{
    public const string Kiwipete = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq -";
    public const string Initial = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -";

    /// <summary>The perft positions with their known leaf counts.</summary>
    public static TheoryData<string, int, long> PerftTrees => new()
    {
        { Initial, 4, 197281 },
        { Kiwipete, 3, 97862 },
        // Rook and pawn endgame: en passant that uncovers checks along the rank.
        { "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - -", 5, 674624 },
        // Promotions with capture, and castling rights lost on one side.
        { "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1", 3, 9467 },
        { "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8", 3, 62379 },
    };

    public static TheoryData<string> PerftFens => new(PerftTrees.Select(row => (string)row[0]));

    /// <summary>Every position of a few games of random legal moves (seeded), each with its game so far.</summary>
    public static IEnumerable<EnginePosition> RandomGamePositions(int games, int seed)
    {
        var random = new Random(seed);
        for (int game = 0; game < games; game++)
        {
            var position = EnginePosition.Start();
            for (int ply = 0; ply < 120; ply++)
            {
                var moves = position.LegalMoves();
                if (moves.Count == 0)
                {
                    break;
                }

                yield return position;
                position = Copy(position);
                Assert.True(position.TryPlay(moves[random.Next(moves.Count)]));
            }
        }
    }

    public static EnginePosition Copy(EnginePosition position)
    {
        var copy = EnginePosition.Start();
        foreach (var move in position.Moves)
        {
            Assert.True(copy.TryPlay(move));
        }

        return copy;
    }

    /// <summary>The same position with the colours swapped and the board turned upside down.</summary>
    public static string Mirror(string fen)
    {
        string[] fields = fen.Split(' ');
        string placement = string.Join('/', fields[0].Split('/').Reverse().Select(SwapCase));
        string side = fields[1] == "w" ? "b" : "w";
        string castling = fields.Length > 2 && fields[2] != "-" ? new string(SwapCase(fields[2]).Order().ToArray()) : "-";
        string enPassant = fields.Length > 3 && fields[3] != "-" ? $"{fields[3][0]}{(char)('1' + '8' - fields[3][1])}" : "-";
        return $"{placement} {side} {castling} {enPassant}";
    }

    private static string SwapCase(string text) =>
        new(text.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
}
