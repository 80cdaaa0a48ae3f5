using Quorve.Platform;

namespace QuorveMenu;

/// <summary>A turn countdown's ring: shown empty when a countdown starts, hidden empty when it stops.</summary>
public static class CountdownRing
{
    public static void Show(Image? ring) => Set(ring, shown: true);

    public static void Hide(Image? ring) => Set(ring, shown: false);

    private static void Set(Image? ring, bool shown)
    {
        if (ring is not null)
        {
            ring.fillAmount = 0;
            ring.GameObject.SetActive(shown);
        }
    }
}
