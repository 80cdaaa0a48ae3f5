using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// A piece's vector image: its picture's two glyphs, scaled to the object's rectangle. Whether the
/// pointer stops here is the image's own flag, so a pool can switch dragging on and off.
/// </summary>
public sealed class PieceImage : Widget
{
    public PiecePicture? picture;

    /// <summary>The glyph's size as a share of the rectangle's height; the font's pieces sit a little inside their em box.</summary>
    public float glyphScale = 1.5f;

    public bool raycastTarget;

    private static readonly (float X, float Y)[] s_HaloOffsets = [(-1, 0), (1, 0), (0, -1), (0, 1)];

    public override bool RaycastTarget => raycastTarget;

    protected override void Draw(DrawList list, RectF rect, float scale)
    {
        if (picture is null)
        {
            return;
        }

        float size = rect.Height * glyphScale;
        if (picture.Halo is Rgba halo)
        {
            float d = Math.Max(1f, rect.Height / 40f);
            foreach ((float dx, float dy) in s_HaloOffsets)
            {
                list.Add(new DrawCommand(DrawKind.Text, new RectF(rect.X + (dx * d), rect.Y + (dy * d), rect.Width, rect.Height), halo, Text: picture.FilledText, FontSize: size));
            }
        }

        list.Add(new DrawCommand(DrawKind.Text, rect, picture.Fill, Text: picture.FilledText, FontSize: size));
        list.Add(new DrawCommand(DrawKind.Text, rect, picture.Outline, Text: picture.OutlineText, FontSize: size));
    }
}
