using Quorve.Platform;

namespace QuorveMenu;

/// <summary>What the table shows of one other seat's colour: its pieces, its seat panel and its die.</summary>
public sealed class SeatDisplay
{
    public GameObject[] pieces = [];
    public GameObject? panel;

    /// <summary>The marker that stands on the die while the seat may roll.</summary>
    public GameObject? goBtn;
    public GameObject? rollingAnimation;
    public Image? rolledImage;
}
