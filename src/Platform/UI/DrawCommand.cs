namespace Quorve.Platform;

public enum DrawKind
{
    /// <summary>A filled rectangle, rounded by <see cref="DrawCommand.Radius"/>.</summary>
    Rect,

    /// <summary>The outline of a rounded rectangle, <see cref="DrawCommand.Thickness"/> wide.</summary>
    RectOutline,

    /// <summary>A filled ellipse inside the rectangle.</summary>
    Ellipse,

    /// <summary>A ring inside the rectangle, drawn clockwise from the top for <see cref="DrawCommand.Fill"/> of a turn.</summary>
    Ring,

    Text,

    Sprite,

    ClipBegin,

    ClipEnd,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One thing to draw, in canvas units. Value equality lets the window see that nothing changed.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    Rgba Color,
    float Radius = 0,
    float Thickness = 0,
    float Fill = 1,
    string? Text = null,
    float FontSize = 0,
    TextAlign Align = TextAlign.Center,
    bool Wrap = false,
    Sprite? Sprite = null);
