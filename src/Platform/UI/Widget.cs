namespace Quorve.Platform;

/// <summary>A component that draws itself in its object's rectangle and may take the pointer.</summary>
public abstract class Widget : Component
{
    /// <summary>Whether the pointer stops at this widget (hit testing picks the topmost one that does).</summary>
    public virtual bool RaycastTarget => false;

    /// <param name="rect">The object's rectangle on the canvas.</param>
    /// <param name="scale">The object's scale on the canvas, for sizes such as fonts and radii.</param>
    protected internal abstract void Draw(DrawList list, RectF rect, float scale);
}
