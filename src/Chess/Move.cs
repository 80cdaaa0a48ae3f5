namespace Brakkon;

/// <summary>
/// One generated move, as plain data. <see cref="CaptureIdx"/> differs from <see cref="TargetIdx"/>
/// only for an en-passant capture; <see cref="EnPassantTargetIdx"/> is the landing square of a
/// pawn double step and 128 for every other move.
/// </summary>
public readonly record struct Move(
    int StartIdx,
    int TargetIdx,
    byte StartValue,
    byte CapturedValue,
    int CaptureIdx,
    int EnPassantTargetIdx)
{
    /// <summary>The all-zero record stands for "no move"; no real move goes from a8 to a8.</summary>
    public bool IsEmpty => StartIdx == 0 && TargetIdx == 0;
}
