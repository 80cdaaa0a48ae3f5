using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// How a computer seat at an online table picks its piece for a roll: a capture first, then a piece
/// brought home, then a piece out of base, then a landing where nobody can capture it, then the piece
/// furthest on. The offline opponent presses a piece at random; a table of people plays better against
/// a seat that takes what the board gives.
/// </summary>
public static class ComputerSeatPlayer
{
    /// <summary>The move the seat of colour <paramref name="colour"/> plays with <paramref name="roll"/>; null when no piece may move.</summary>
    public static LudoMove? Choose(LudoPosition position, int colour, int roll)
    {
        IReadOnlyList<LudoMove> legal = position.LegalMoves(colour, roll);
        if (legal.Count == 0)
        {
            return null;
        }

        return legal
            .Select(move => (Move: move, Outcome: position.Apply(move)))
            .OrderByDescending(m => m.Outcome.Captured.Count > 0)
            .ThenByDescending(m => m.Outcome.ReachedHome)
            .ThenByDescending(m => m.Move.LeavesBase)
            .ThenByDescending(m => LandsSafe(position, m.Move))
            .ThenByDescending(m => m.Move.From)
            .ThenBy(m => m.Move.Piece)
            .First().Move;
    }

    // A star or start square of the loop, or the seat's own column home: nobody captures there.
    private static bool LandsSafe(LudoPosition position, LudoMove move) =>
        !position.Topology.Captures(position.Topology.SquareAt(move.Seat, move.To));
}
