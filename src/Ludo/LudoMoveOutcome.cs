namespace QuorveMenu.Rules;

/// <summary>What a move brought about, and the position after it.</summary>
public sealed record LudoMoveOutcome(
    LudoMove Move,
    LudoPosition Position,
    IReadOnlyList<CapturedPiece> Captured,
    bool ReachedHome,
    bool ExtraRoll,
    bool AllHome)
{
    /// <summary>The move brought the seat's last piece home first, at a table where that wins.</summary>
    public bool WinsGame => AllHome && Position.Winner == Move.Seat;
}
