/*
 * Holds the palette as read-only colours built from hex RGB values, which the scene builders pass
 * to the Ui helpers.
 */
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>The colours and sizes every scene shares, so screens look of one piece.</summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.FromHex(0x141833);
    public static readonly Rgba Card = Rgba.FromHex(0x1E2346);
    public static readonly Rgba CardEdge = Rgba.FromHex(0x2E3566);
    public static readonly Rgba Gold = Rgba.FromHex(0xF2B632);
    public static readonly Rgba Green = Rgba.FromHex(0x3DBE7A);
    public static readonly Rgba Blue = Rgba.FromHex(0x4C8DF6);
    public static readonly Rgba Muted = Rgba.FromHex(0x9AA0C0);
    public static readonly Rgba Text = Rgba.FromHex(0xF4F5FB);
    public static readonly Rgba DarkText = Rgba.FromHex(0x1B1E33);
    public static readonly Rgba Quiet = Rgba.FromHex(0x3A4070);
    /// <summary>
    /// The second argument is the alpha: at 215 the table still shows faintly behind a result
    /// panel.
    /// </summary>
    public static readonly Rgba Shade = Rgba.FromHex(0x07091A, 215);
}
