namespace Quorve.Platform;

/// <summary>A line or block of text in its object's rectangle.</summary>
public sealed class Label : Widget
{
    public string text = "";

    public float fontSize = 24;

    public Rgba color = Rgba.White;

    public TextAlign alignment = TextAlign.Center;

    /// <summary>Long text breaks into lines at spaces to fit the width.</summary>
    public bool wrap;

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        if (text.Length > 0 && color.A > 0)
        {
            list.Add(new DrawCommand(DrawKind.Text, rect, color, Text: text, FontSize: fontSize * scale, Align: alignment, Wrap: wrap));
        }
    }
}
