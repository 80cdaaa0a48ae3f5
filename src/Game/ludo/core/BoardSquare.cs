using System.Numerics;

namespace QuorveMenu;

/// <summary>
/// One square of a board whose arms point different ways: its centre, and the unit direction its arm
/// points out from the middle of the board, which its sides follow. Units are squares.
/// </summary>
public readonly record struct BoardSquare(Vector2 Centre, Vector2 Outward)
{
    /// <summary>The four corners, going round.</summary>
    public Vector2[] Corners(float inset = 0)
    {
        float half = 0.5f - inset;
        Vector2 along = Outward * half;
        Vector2 across = new Vector2(-Outward.Y, Outward.X) * half;
        return [Centre - along - across, Centre + along - across, Centre + along + across, Centre - along + across];
    }
}
