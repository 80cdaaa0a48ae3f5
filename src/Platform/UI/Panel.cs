namespace Quorve.Platform;

/// <summary>A coloured, optionally rounded and outlined background that can stop the pointer.</summary>
public sealed class Panel : Widget
{
    public Rgba color = Rgba.FromHex(0x1E2346);

    public float cornerRadius;

    public Rgba outlineColor = Rgba.Clear;

    public float outlineWidth;

    /// <summary>A panel over other things keeps clicks from reaching them.</summary>
    public bool blocksPointer;

    public override bool RaycastTarget => blocksPointer;

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        if (color.A > 0)
        {
            list.Add(new DrawCommand(DrawKind.Rect, rect, color, cornerRadius * scale));
        }

        if (outlineWidth > 0 && outlineColor.A > 0)
        {
            list.Add(new DrawCommand(DrawKind.RectOutline, rect, outlineColor, cornerRadius * scale, outlineWidth * scale));
        }
    }
}
