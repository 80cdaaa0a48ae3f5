using System.Numerics;
using Quorve.Platform;

/// <summary>A short pop of size each time the object is shown: up by 0.1 and back within 0.2 s.</summary>
public sealed class OnEnableTween : Component
{
    public const float Duration = 0.1f;
    public const float Growth = 0.1f;

    protected override void OnEnable() => StartTask(nameof(ScaleUpAndDown), ScaleUpAndDown());

    private IEnumerable<Wait?> ScaleUpAndDown()
    {
        Vector2 start = GameObject.Scale;
        Vector2 up = start + new Vector2(Growth, Growth);
        float t = 0;
        while (t < 2 * Duration)
        {
            float share = Math.Clamp(PingPong(t, Duration) / Duration, 0f, 1f);
            GameObject.Scale = start + ((up - start) * share);
            yield return Wait.NextFrame;
            t += Runtime.DeltaTime;
        }

        GameObject.Scale = start;
    }

    /// <summary>Rises from 0 at t = 0 to <paramref name="length"/> at t = length, and falls back to 0 at twice that.</summary>
    internal static float PingPong(float t, float length)
    {
        float cycle = t % (2 * length);
        return cycle <= length ? cycle : (2 * length) - cycle;
    }
}
