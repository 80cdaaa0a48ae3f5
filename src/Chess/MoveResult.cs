namespace Brakkon;

/// <summary>What a played move brought about for the side that moves next.</summary>
public enum MoveResult
{
    None = 0,
    WhiteCheckmated = 1,
    BlackCheckmated = 2,
    StaleMate = 3,
}
