/*
 * Plays one engine game from a given opening, keeping two positions in step: a Chessboard that
 * rules on the result and an EnginePosition that the engines search. Play returns the winning
 * colour, or Color.None for every kind of draw. A move that either of the two refuses throws,
 * since they would no longer agree.
 */
using Brakkon;
using Brakkon.Engine;

namespace Quorve.Bench.ChessLevels;

/// <summary>One game between two levels, judged by the rules' board: mate, stalemate, or a draw as soon as one may be claimed.</summary>
internal static class Match
{
    // A game still going after this many half-moves is scored a draw.
    private const int k_MaxPlies = 300;

    public static Color Play(IReadOnlyList<EngineMove> opening, EngineLevel white, EngineLevel black, SearchLimits limits, int seed, out IReadOnlyList<EngineMove> moves)
    {
        var board = new Chessboard();
        var position = EnginePosition.Start();
        moves = position.Moves;
        foreach (var move in opening)
        {
            board.TryMove(move.StartIdx, move.TargetIdx, move.Promotion, out _);
            position.TryPlay(move);
        }

        // An engine per side keeps the two searches apart; the offset keeps their random draws
        // from starting at one seed.
        var whiteEngine = new ChessEngine(hashMegabytes: 8, random: new Random(seed));
        var blackEngine = new ChessEngine(hashMegabytes: 8, random: new Random(seed + 7919));
        // Opening moves count towards the limit: after 7 of them the engines play at most 293
        // more.
        for (int ply = opening.Count; ply < k_MaxPlies; ply++)
        {
            bool whiteToMove = position.SideToMove == Color.White;
            var engine = whiteToMove ? whiteEngine : blackEngine;
            var result = engine.Play(position, whiteToMove ? white : black, limits, CancellationToken.None);
            if (result.BestMove is not EngineMove move)
            {
                return Color.None;
            }

            if (!board.TryMove(move.StartIdx, move.TargetIdx, move.Promotion, out MoveResult outcome) || !position.TryPlay(move))
            {
                throw new InvalidOperationException($"illegal move {move} after {string.Join(' ', position.Moves)}");
            }

            switch (outcome)
            {
                // The outcome names the mated side, so the other colour is returned. Mate is
                // tested before draw claims, so a mating move wins even where a draw could be
                // claimed.
                case MoveResult.WhiteCheckmated:
                    return Color.Black;
                case MoveResult.BlackCheckmated:
                    return Color.White;
                case MoveResult.StaleMate:
                    return Color.None;
            }

            if (board.CanDrawBeClaimed || IsBareMaterial(board))
            {
                return Color.None;
            }
        }

        return Color.None;
    }

    private static bool IsBareMaterial(Chessboard board)
    {
        int others = 0;
        for (int rank = 0; rank < 8; rank++)
        {
            for (int file = 0; file < 8; file++)
            {
                var (piece, _) = board.GetPiece(rank, file);
                if (piece is not (Piece.None or Piece.King))
                {
                    // A knight or bishop adds 1, anything else 2, so only bare kings or one minor
                    // piece stay within 1; a lone pawn plays on.
                    others += piece is Piece.Knight or Piece.Bishop ? 1 : 2;
                }
            }
        }

        return others <= 1;
    }
}
