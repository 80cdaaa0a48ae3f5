using System.Numerics;

namespace Quorve.Platform;

/// <summary>
/// A 2D trigger area: a circle of <see cref="radius"/> (canvas units) around its object's centre.
/// Enabled areas that overlap tell the <see cref="ITriggerHandler"/>s on both objects when they
/// start and stop overlapping; disabling or destroying an area ends its overlaps.
/// </summary>
public sealed class Collider2D : Component
{
    public float radius = 10;

    public Vector2 offset;

    public Vector2 WorldCenter
    {
        get
        {
            RectF rect = GameObject.WorldRect;
            return rect.Center + (offset * GameObject.WorldTransform.Scale);
        }
    }

    public float WorldRadius => radius * GameObject.WorldTransform.Scale;

    public bool Overlaps(Collider2D other) =>
        Vector2.Distance(WorldCenter, other.WorldCenter) < WorldRadius + other.WorldRadius;
}
