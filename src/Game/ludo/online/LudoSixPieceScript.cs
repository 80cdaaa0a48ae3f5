namespace QuorveMenu;

/// <summary>
/// The piece of the 6-seat table: no hop log, its hop animation on the third child, and its own
/// wording and bound for the target log of a piece leaving base.
/// </summary>
public sealed class LudoSixPieceScript : RelayPiece
{
    protected override string? HopLog(bool replay) => null;

    protected override int AnimatedChildIndex => 2;

    protected override string TargetLog => "Temp final position: ";

    protected override bool LogsTargetOnPath => false;

    protected override bool LeavingBaseOutOfBounds(int roll) => currentPosition + roll >= myPath.Length;
}
