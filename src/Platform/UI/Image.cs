namespace Quorve.Platform;

/// <summary>A picture, or a plain shape when it has none, tinted by its colour and its material's "_Color".</summary>
public sealed class Image : Widget
{
    public Sprite? sprite;

    public Rgba color = Rgba.White;

    /// <summary>0 to 1: how much is shown, for <see cref="FillMethod.Horizontal"/> and <see cref="FillMethod.Radial"/>.</summary>
    public float fillAmount = 1f;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Ring width for a radial fill, in canvas units.</summary>
    public float ringWidth = 8f;

    /// <summary>Without a sprite: draw an ellipse instead of a rectangle.</summary>
    public bool ellipse;

    public float cornerRadius;

    public bool raycastTarget;

    public override bool RaycastTarget => raycastTarget;

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        Rgba tint = GameObject.HasMaterial && GameObject.Material.HasColor(Material.MainColor)
            ? color.Multiply(GameObject.Material.GetColor(Material.MainColor))
            : color;
        if (tint.A == 0)
        {
            return;
        }

        float fill = Math.Clamp(fillAmount, 0f, 1f);
        switch (fillMethod)
        {
            case FillMethod.Radial:
                // Whole degrees: a draining ring then changes the picture 18 times a second, not every frame.
                fill = MathF.Round(fill * 360f) / 360f;
                if (fill > 0)
                {
                    list.Add(new DrawCommand(DrawKind.Ring, rect, tint, Thickness: ringWidth * scale, Fill: fill));
                }

                return;
            case FillMethod.Horizontal:
                rect = rect with { Width = rect.Width * fill };
                break;
        }

        if (sprite is not null)
        {
            list.Add(new DrawCommand(DrawKind.Sprite, rect, tint, cornerRadius * scale, Fill: fillMethod == FillMethod.Horizontal ? fill : 1, Sprite: sprite));
        }
        else
        {
            list.Add(new DrawCommand(ellipse ? DrawKind.Ellipse : DrawKind.Rect, rect, tint, cornerRadius * scale));
        }
    }
}
