namespace Quorve.Platform;

public enum FillMethod
{
    /// <summary>The whole picture, whatever the fill amount.</summary>
    None,

    /// <summary>From the left edge, <see cref="Image.fillAmount"/> of the width.</summary>
    Horizontal,

    /// <summary>A ring from the top, clockwise, <see cref="Image.fillAmount"/> of a turn.</summary>
    Radial,
}
