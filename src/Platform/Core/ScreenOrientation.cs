namespace Quorve.Platform;

public enum ScreenOrientation
{
    Portrait,

    /// <summary>Landscape with the device turned to the left.</summary>
    LandscapeLeft,
}
