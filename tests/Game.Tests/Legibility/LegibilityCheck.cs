using System.Globalization;
using System.Numerics;
using Quorve.Platform;

namespace Quorve.Game.Tests.Legibility;

/// <summary>
/// Reads a frame's draw list as the window paints it, back to front, and finds every text that is
/// smaller than 14 px or has less than 4.5:1 contrast against what is painted under it (WCAG 2.x AA).
/// The colour under a text is found where its words start (its rectangle's middle height, at the side
/// it is aligned to), from every fill, ellipse and picture painted there before it; outlines and rings
/// are thin and cover no text. Texts a clip hides are not seen.
/// </summary>
internal static class LegibilityCheck
{
    public const float MinFontSize = 14;
    public const double MinContrast = 4.5;

    /// <summary>What the window clears the canvas to before painting.</summary>
    private static readonly Rgba s_Clear = new(20, 24, 51, 255);

    public static IReadOnlyList<string> Faults(DrawList list)
    {
        var faults = new List<string>();
        var clips = new Stack<RectF>();
        IReadOnlyList<DrawCommand> commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand command = commands[i];
            switch (command.Kind)
            {
                case DrawKind.ClipBegin:
                    clips.Push(command.Rect);
                    continue;
                case DrawKind.ClipEnd:
                    if (clips.Count > 0)
                    {
                        clips.Pop();
                    }

                    continue;
                case DrawKind.Text when !string.IsNullOrWhiteSpace(command.Text) && command.Color.A > 0 && !IsChessPiece(command.Text):
                    break;
                default:
                    continue;
            }

            Vector2 at = WordsStart(command);
            if (clips.Any(c => !Contains(c, at)))
            {
                continue;
            }

            Rgba under = ColourUnder(commands, i, at);
            double ratio = Contrast.Ratio(Contrast.Over(command.Color, under), under);
            string what = $"\"{Short(command.Text!)}\" at ({command.Rect.X:0},{command.Rect.Y:0})";
            if (command.FontSize < MinFontSize - 0.01f)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: {command.FontSize:0.#} px"));
            }

            if (ratio < MinContrast)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{what}: contrast {ratio:0.00}:1 ({Hex(command.Color)} on {Hex(under)})"));
            }
        }

        return faults;
    }

    // Chess pieces are pictures drawn with the font's glyphs (a fill and an outline), not words to read.
    private static bool IsChessPiece(string text) => text.All(c => c is >= '\u2654' and <= '\u265F');

    private static Vector2 WordsStart(DrawCommand text)
    {
        RectF r = text.Rect;
        float inset = Math.Min(6, r.Width / 2);
        float x = text.Align switch
        {
            TextAlign.Left => r.X + inset,
            TextAlign.Right => r.Right - inset,
            _ => r.X + (r.Width / 2),
        };
        // A wrapped text starts on its first line.
        float y = text.Wrap ? r.Y + Math.Min(r.Height / 2, text.FontSize * 0.6f) : r.Y + (r.Height / 2);
        return new Vector2(x, y);
    }

    private static Rgba ColourUnder(IReadOnlyList<DrawCommand> commands, int before, Vector2 at)
    {
        Rgba seen = s_Clear;
        var clips = new Stack<RectF>();
        for (int i = 0; i < before; i++)
        {
            DrawCommand c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.ClipBegin:
                    clips.Push(c.Rect);
                    continue;
                case DrawKind.ClipEnd:
                    if (clips.Count > 0)
                    {
                        clips.Pop();
                    }

                    continue;
            }

            if (clips.Any(r => !Contains(r, at)))
            {
                continue;
            }

            Rgba? paint = c.Kind switch
            {
                DrawKind.Rect when Contains(c.Rect, at) && FillCovers(c, at) => c.Color,
                DrawKind.Ellipse when InEllipse(c.Rect, at) => c.Color,
                DrawKind.Sprite when Contains(c.Rect, at) && FillCovers(c, at) && c.Sprite is Sprite sprite => Tinted(SpritePixel(sprite, c.Rect, at), c.Color),
                _ => null,
            };
            if (paint is Rgba p && p.A > 0)
            {
                seen = Contrast.Over(p, seen);
            }
        }

        return seen;
    }

    private static bool FillCovers(DrawCommand c, Vector2 at) => c.Fill >= 1 || at.X <= c.Rect.X + (c.Rect.Width * c.Fill);

    private static bool Contains(RectF r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;

    private static bool InEllipse(RectF r, Vector2 p)
    {
        float dx = (p.X - (r.X + (r.Width / 2))) / (r.Width / 2);
        float dy = (p.Y - (r.Y + (r.Height / 2))) / (r.Height / 2);
        return (dx * dx) + (dy * dy) <= 1;
    }

    private static Rgba SpritePixel(Sprite sprite, RectF rect, Vector2 at)
    {
        int x = Math.Clamp((int)((at.X - rect.X) / rect.Width * sprite.Width), 0, sprite.Width - 1);
        int y = Math.Clamp((int)((at.Y - rect.Y) / rect.Height * sprite.Height), 0, sprite.Height - 1);
        int i = ((y * sprite.Width) + x) * 4;
        byte[] p = sprite.Pixels;
        return new Rgba(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private static Rgba Tinted(Rgba pixel, Rgba tint) =>
        new((byte)(pixel.R * tint.R / 255), (byte)(pixel.G * tint.G / 255), (byte)(pixel.B * tint.B / 255), (byte)(pixel.A * tint.A / 255));

    private static string Hex(Rgba c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    private static string Short(string text) => text.Length <= 30 ? text.Replace('\n', ' ') : text[..30].Replace('\n', ' ') + "…";
}
