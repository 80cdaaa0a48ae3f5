/*
 * Stores a corner and a size; the far edges used by hit tests and overlaps are computed from them.
 */
using System.Numerics;

namespace Quorve.Platform;

/// <summary>An axis-aligned rectangle in canvas units, top-left origin, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>
    /// Right and bottom edges are excluded, so zero width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public RectF Intersect(RectF other)
    {
        float x = Math.Max(X, other.X);
        float y = Math.Max(Y, other.Y);
        float right = Math.Min(Right, other.Right);
        float bottom = Math.Min(Bottom, other.Bottom);
        // Without overlap the size clamps to 0: X spans 0-10 and 15-20 give X 15, Width 0.
        return new RectF(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
