using Quorve.Platform;

namespace Mervane;

/// <summary>The waiting seat's animation: an arc that runs round and round.</summary>
public sealed class Reeling : Component
{
    public Image? arc;
    public float turnsPerSecond = 0.8f;

    private const double k_StepsPerSecond = 30;

    protected override void Update()
    {
        if (arc is null)
        {
            return;
        }

        // The arc grows and shrinks as it turns, so the seat reads as busy rather than stuck. It steps
        // thirty times a second, as smooth to the eye for a busy sign, and every step redraws the window.
        double t = Math.Floor(Runtime.Time * k_StepsPerSecond) / k_StepsPerSecond * turnsPerSecond;
        arc.fillAmount = 0.15f + (0.6f * (float)Math.Abs(Math.Sin(t * Math.PI)));
    }
}
