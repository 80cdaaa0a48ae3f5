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
    // Deep enough for white text at 4.5:1 (a lighter blue read at 3:1).
    public static readonly Rgba Blue = Rgba.FromHex(0x2A64C8);
    public static readonly Rgba Muted = Rgba.FromHex(0x9AA0C0);
    public static readonly Rgba Text = Rgba.FromHex(0xF4F5FB);
    public static readonly Rgba DarkText = Rgba.FromHex(0x1B1E33);
    public static readonly Rgba Quiet = Rgba.FromHex(0x3A4070);
    public static readonly Rgba Shade = Rgba.FromHex(0x07091A, 215);

    /// <summary>The colour of a disabled button: dark under light text, light under dark text, so its caption still reads.</summary>
    public static Rgba DisabledUnder(Rgba textColor) => Luminance(textColor) < 0.2 ? Rgba.FromHex(0x9DA2BC) : Rgba.FromHex(0x4A4F6A);

    /// <summary>
    /// <paramref name="colour"/> lightened towards white until text in it stands at 4.5:1 on
    /// <paramref name="background"/>: a seat's name keeps its colour's hue and still reads.
    /// </summary>
    public static Rgba ReadableOn(Rgba colour, Rgba background)
    {
        Rgba mixed = colour;
        for (int step = 1; step <= 20 && Ratio(mixed, background) < 4.6; step++)
        {
            float share = step / 20f;
            byte Mix(byte c) => (byte)Math.Round(c + ((255 - c) * share));
            mixed = new Rgba(Mix(colour.R), Mix(colour.G), Mix(colour.B), colour.A);
        }

        return mixed;
    }

    private static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // Relative luminance as WCAG 2.x defines it.
    private static double Luminance(Rgba c)
    {
        static double Channel(byte value)
        {
            double v = value / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
