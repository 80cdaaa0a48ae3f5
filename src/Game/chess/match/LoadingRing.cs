using Quorve.Platform;

namespace Brakkon;

/// <summary>A running ring: the image's radial fill grows to a full turn and empties again while it is shown.</summary>
public sealed class LoadingRing : Component
{
    public Image? ring;

    /// <summary>Seconds for the ring to fill and empty once.</summary>
    public float period = 1.2f;

    protected override void Update()
    {
        if (ring is null)
        {
            return;
        }

        float phase = (float)(Runtime.Time % period) / period;
        ring.fillAmount = phase < 0.5f ? phase * 2 : 2 - (phase * 2);
    }
}
