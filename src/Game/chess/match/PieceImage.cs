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

    public override bool RaycastTarget => raycastTarget;

    protected override void Draw(DrawList list, RectF rect, float scale)
    {
        if (picture is null)
        {
            return;
        }

        float size = rect.Height * glyphScale;
        list.Add(new DrawCommand(DrawKind.Text, rect, picture.Fill, Text: picture.FilledText, FontSize: size));
        list.Add(new DrawCommand(DrawKind.Text, rect, picture.Outline, Text: picture.OutlineText, FontSize: size));
    }
}
