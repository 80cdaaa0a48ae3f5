/*
 * Draws the commands of a list one after another with raylib, and estimates the area each command
 * may touch, so that a caller can redraw part of a canvas instead of all of it. Render and Bounds
 * lay text out through the same LayOut, which keeps the estimate in step with what is drawn.
 * Sprites become textures the first time they are drawn and stay cached until Dispose, while the
 * font is loaded once by the constructor. Construction, drawing and disposal go through the window
 * thread check, since raylib's graphics calls belong to the thread that owns the context. The
 * caller chooses the target before calling Render.
 */
using System.Numerics;
using Raylib_cs;

namespace Quorve.Platform.Desktop;

/// <summary>Executes a draw list with raylib into the current target. It only reads the list.</summary>
internal sealed class CanvasRenderer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel size and scaled when drawn, so text at size 16 is
    /// shown at a quarter of it.
    /// </summary>
    private const int k_FontBaseSize = 64;

    /// <summary>
    /// A sprite whose upload failed is kept too, with a texture of Id 0, so it is neither tried nor
    /// logged again.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> m_Textures = [];
    /// <summary>
    /// Scratch for LayOut and Wrap, reused to spare an allocation per text.
    /// </summary>
    private readonly List<string> m_Lines = [];
    /// <summary>
    /// The list LayOut hands back. The next call clears it, so a caller must finish reading before
    /// laying out another text.
    /// </summary>
    private readonly List<(string Line, Vector2 At, float Width)> m_Laid = [];
    private Font m_Font;

    private readonly Log m_Log;

    public CanvasRenderer(string fontPath, Log log)
    {
        WindowThread.Check();
        m_Log = log;
        // The shared set that text input is held to, so nothing typed shows as "?".
        int[] codepoints = [.. Glyphs.CodePoints];
        m_Font = Raylib.LoadFontEx(fontPath, k_FontBaseSize, codepoints, codepoints.Length);
        // The mipmaps come before the trilinear filter, which blends between them; passing by
        // reference lets raylib record the new level count in the font's own texture.
        Raylib.GenTextureMipmaps(ref m_Font.Texture);
        Raylib.SetTextureFilter(m_Font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// Draws the list into the current target; with <paramref name="region"/>, only the pixels inside it
    /// change (the region is cleared first): every command is drawn, the scissor keeps the rest.
    /// </summary>
    public void Render(DrawList list, RectF? region = null)
    {
        WindowThread.Check();
        if (region is RectF only)
        {
            // A clear keeps to the scissor too.
            Scissor(only);
        }

        Raylib.ClearBackground(Background);

        foreach (DrawCommand command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Rect:
                    DrawRect(command);
                    break;
                case DrawKind.RectOutline:
                    Raylib.DrawRectangleRoundedLinesEx(ToRect(command.Rect), Roundness(command), 12, command.Thickness, ToColor(command.Color));
                    break;
                case DrawKind.Ellipse:
                    DrawEllipse(command);
                    break;
                case DrawKind.Ring:
                    DrawRing(command);
                    break;
                case DrawKind.Text:
                    DrawText(command);
                    break;
                case DrawKind.Sprite:
                    DrawSprite(command);
                    break;
                // raylib holds one scissor at a time and a new one replaces the last, so the
                // region has to be intersected here or the clip would let drawing out of it. For
                // the same reason ClipEnd puts the region back, not an enclosing clip: clips do
                // not nest.
                case DrawKind.ClipBegin:
                    // The clip's own whole pixels first, as a whole redraw has them, then the region's share of them.
                    Scissor(region.HasValue ? WholePixels(command.Rect).Intersect(region.Value) : WholePixels(command.Rect));
                    break;
                case DrawKind.ClipEnd when region.HasValue:
                    Scissor(region.Value);
                    break;
                case DrawKind.ClipEnd:
                    Raylib.EndScissorMode();
                    break;
            }
        }

        // Left on, the scissor would also cut whatever is drawn next into the target.
        if (region is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Where the command can leave pixels, a little more rather than less.</summary>
    public RectF Bounds(DrawCommand command)
    {
        // Shapes are not antialiased, but their edges and text positions are rounded to whole pixels.
        const float Margin = 3;
        // An estimate too small would leave stale pixels on a kept canvas. An outline of thickness
        // 2 round a 100 by 40 rectangle grows to 104 by 44, then with the margin to 110 by 50.
        RectF r = command.Kind switch
        {
            DrawKind.Text => TextBounds(command),
            DrawKind.RectOutline => Inflate(command.Rect, command.Thickness),
            _ => command.Rect,
        };
        return Inflate(r, Margin);
    }

    public void Dispose()
    {
        WindowThread.Check();
        foreach (Texture2D texture in m_Textures.Values.Where(t => t.Id != 0))
        {
            Raylib.UnloadTexture(texture);
        }

        m_Textures.Clear();
        Raylib.UnloadFont(m_Font);
    }

    private static Color Background => new(20, 24, 51, 255);

    private static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    /// <summary>
    /// Cuts to whole pixels the way Scissor does, but before any intersection. A clip at x 10.6 and
    /// 20.7 wide covers pixels 10 to 29; intersected uncut with a region starting at 20, it would
    /// run to 31.3 and let pixel 30 through.
    /// </summary>
    private static RectF WholePixels(RectF r) => new((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static void Scissor(RectF r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static RectF Union(RectF a, RectF b)
    {
        float x = Math.Min(a.X, b.X);
        float y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// raylib wants the corner as a share of half the shorter side: radius 5 on a 40 by 20
    /// rectangle gives 10 / 20 = 0.5. An empty rectangle gives 0 rather than a division by zero.
    /// </summary>
    private static float Roundness(in DrawCommand command)
    {
        float shorter = Math.Min(command.Rect.Width, command.Rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(command.Radius * 2 / shorter, 0, 1);
    }

    private static void DrawRect(in DrawCommand command)
    {
        if (command.Radius > 0.5f)
        {
            Raylib.DrawRectangleRounded(ToRect(command.Rect), Roundness(command), 16, ToColor(command.Color));
        }
        else
        {
            Raylib.DrawRectangleRec(ToRect(command.Rect), ToColor(command.Color));
        }
    }

    private static void DrawEllipse(in DrawCommand command)
    {
        Vector2 center = command.Rect.Center;
        float rx = command.Rect.Width / 2;
        float ry = command.Rect.Height / 2;
        // Near-equal radii go to the sector call, which takes a fractional centre; the ellipse
        // call takes whole numbers, so its centre is truncated.
        if (Math.Abs(rx - ry) < 0.5f)
        {
            Raylib.DrawCircleSector(center, rx, 0, 360, 48, ToColor(command.Color));
        }
        else
        {
            Raylib.DrawEllipse((int)center.X, (int)center.Y, rx, ry, ToColor(command.Color));
        }
    }

    private static void DrawRing(in DrawCommand command)
    {
        Vector2 center = command.Rect.Center;
        float outer = Math.Min(command.Rect.Width, command.Rect.Height) / 2;
        // A thickness of the outer radius or more closes the hole and leaves a pie slice. A Fill
        // of 0.25 sweeps from -90 to 0 degrees, from the top to the right.
        float inner = Math.Max(0, outer - command.Thickness);
        // Clockwise from the top: raylib's angles run clockwise on a screen whose y points down.
        Raylib.DrawRing(center, inner, outer, -90, -90 + (360 * command.Fill), 64, ToColor(command.Color));
    }

    private void DrawSprite(in DrawCommand command)
    {
        Sprite sprite = command.Sprite!;
        if (!m_Textures.TryGetValue(sprite, out Texture2D texture))
        {
            try
            {
                texture = Upload(sprite);
            }
            catch (Exception e)
            {
                // A picture that cannot be made is left out, once, rather than taking the window down.
                m_Log.Error($"{sprite} cannot be drawn: {e}");
                texture = default;
            }

            m_Textures[sprite] = texture;
        }

        // Covers both a failure caught above and a load that raylib reports by returning Id 0
        // without throwing.
        if (texture.Id == 0)
        {
            return;
        }

        // Fill picks the left share of the picture, which is then stretched over the whole of
        // Rect.
        var source = new Rectangle(0, 0, sprite.Width * command.Fill, sprite.Height);
        Raylib.DrawTexturePro(texture, source, ToRect(command.Rect), Vector2.Zero, 0, ToColor(command.Color));
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        byte[] pixels = sprite.Pixels;
        // The array is pinned because raylib reads it through a raw pointer; it needs four bytes
        // per pixel. The upload copies it to the GPU, and the image must not be unloaded, as its
        // memory belongs to the garbage collector.
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    private void DrawText(in DrawCommand command)
    {
        Color color = ToColor(command.Color);
        // Must equal the spacing LayOut measures with, or lines would be drawn wider or narrower
        // than they were aligned for.
        float spacing = command.FontSize / 24f;
        foreach ((string line, Vector2 at, float _) in LayOut(command))
        {
            Raylib.DrawTextEx(m_Font, line, at, command.FontSize, spacing, color);
        }
    }

    /// <summary>The box the laid-out lines fill, wider and taller by a part of the size for glyphs that reach past their advance.</summary>
    private RectF TextBounds(in DrawCommand command)
    {
        RectF bounds = command.Rect;
        float size = command.FontSize;
        foreach ((string _, Vector2 at, float width) in LayOut(command))
        {
            // At size 20 the box reaches 4 pixels out on either side and 6 above and below the
            // line.
            bounds = Union(bounds, new RectF(at.X - (size * 0.2f), at.Y - (size * 0.3f), width + (size * 0.4f), size * 1.6f));
        }

        return bounds;
    }

    /// <summary>The lines of the text, each with where it starts (whole pixels) and how wide it is.</summary>
    private List<(string Line, Vector2 At, float Width)> LayOut(in DrawCommand command)
    {
        string text = command.Text!;
        float size = command.FontSize;
        float spacing = size / 24f;
        RectF rect = command.Rect;
        m_Lines.Clear();
        if (command.Wrap)
        {
            Wrap(text, size, spacing, rect.Width);
        }
        else
        {
            m_Lines.Add(text);
        }

        float lineHeight = size * 1.2f;
        // Centres the block of lines in the rectangle, then each line within its own height. Two
        // lines of size 20 in a height of 100 start at 26 + 2 = 28 and at 52. A block taller than
        // the rectangle starts above it.
        float y = rect.Y + ((rect.Height - (lineHeight * m_Lines.Count)) / 2) + ((lineHeight - size) / 2);
        m_Laid.Clear();
        foreach (string line in m_Lines)
        {
            float width = Raylib.MeasureTextEx(m_Font, line, size, spacing).X;
            float x = command.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - width,
                _ => rect.X + ((rect.Width - width) / 2),
            };
            m_Laid.Add((line, new Vector2(MathF.Round(x), MathF.Round(y)), width));
            y += lineHeight;
        }

        return m_Laid;
    }

    /// <summary>
    /// Fills m_Lines greedily, breaking at spaces. A single word wider than the width keeps a line
    /// of its own and overflows, and an empty text yields no line.
    /// </summary>
    private void Wrap(string text, float size, float spacing, float width)
    {
        string current = "";
        foreach (string word in text.Split(' '))
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureTextEx(m_Font, candidate, size, spacing).X > width)
            {
                m_Lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        if (current.Length > 0)
        {
            m_Lines.Add(current);
        }
    }
}
