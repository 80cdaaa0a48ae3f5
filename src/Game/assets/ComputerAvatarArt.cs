using Quorve.Platform;

namespace Quorve.Game.Assets;

/// <summary>
/// The computer players' picture, "avatars/computer": a robot's head, unlike any of the players' 25 faces,
/// so a computer seat is told from a person at a glance.
/// </summary>
public static class ComputerAvatarArt
{
    public const string Name = "avatars/computer";

    public static Sprite Create() => new(Name, AvatarArt.Size, AvatarArt.Size, Paint);

    internal static byte[] Paint()
    {
        const int size = AvatarArt.Size;
        Rgba background = Rgba.FromHex(0x2B3A55);
        Rgba metal = Rgba.FromHex(0xB9C4D6);
        Rgba edge = Rgba.FromHex(0x7E8AA0);
        Rgba glow = Rgba.FromHex(0x4FE3F0);
        Rgba ink = Rgba.FromHex(0x1A2233);

        var canvas = new PixelCanvas(size, size);
        float c = size / 2f;
        canvas.Circle(c, c, c, background);
        canvas.Circle(c + 30, c - 40, 46, new Rgba(255, 255, 255, 24));

        // Shoulders, neck, antenna.
        canvas.RoundedRect(c - 60, c + 58, c + 60, size + 10, 24, edge);
        canvas.RoundedRect(c - 12, c + 34, c + 12, c + 60, 4, edge);
        canvas.RoundedRect(c - 3, c - 70, c + 3, c - 44, 2, edge);
        canvas.Circle(c, c - 72, 8, glow);

        // Ears and the head.
        canvas.RoundedRect(c - 54, c - 12, c - 40, c + 18, 5, edge);
        canvas.RoundedRect(c + 40, c - 12, c + 54, c + 18, 5, edge);
        canvas.RoundedRect(c - 44, c - 46, c + 44, c + 40, 18, metal);
        canvas.RoundedRect(c - 44, c + 28, c + 44, c + 40, 10, edge);

        // A visor with two eyes, and a grille for a mouth.
        canvas.RoundedRect(c - 34, c - 28, c + 34, c + 2, 12, ink);
        canvas.Circle(c - 15, c - 13, 8, glow);
        canvas.Circle(c + 15, c - 13, 8, glow);
        canvas.Circle(c - 13, c - 16, 3, Rgba.White);
        canvas.Circle(c + 17, c - 16, 3, Rgba.White);
        for (int bar = -2; bar <= 2; bar++)
        {
            canvas.RoundedRect(c + (bar * 10) - 3, c + 10, c + (bar * 10) + 3, c + 22, 2, ink);
        }

        canvas.MaskCircle(c, c, c);
        return canvas.ToRgba();
    }
}
