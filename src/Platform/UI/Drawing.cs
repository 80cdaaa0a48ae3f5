/*
 * Emits an object's own widgets first and then recurses into its children in list order, so
 * children land over their parent and later siblings over earlier ones.
 */
namespace Quorve.Platform;

/// <summary>Walks a subtree in draw order; a scroll view clips what lies under it.</summary>
internal static class Drawing
{
    public static void DrawObject(GameObject o, DrawList list)
    {
        // Returning here skips the whole subtree, not just this object.
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        RectF rect = o.WorldRect;
        float scale = o.WorldTransform.Scale;
        ScrollView? clip = null;
        foreach (Component component in o.Components)
        {
            if (component is Widget widget && widget.Enabled)
            {
                widget.Draw(list, rect, scale);
            }

            if (component is ScrollView scroll && scroll.Enabled)
            {
                clip = scroll;
            }
        }

        // Opened after the object's own widgets, so only its children are clipped; the matching
        // end follows the loop.
        if (clip is not null)
        {
            list.Add(new DrawCommand(DrawKind.ClipBegin, rect, Rgba.Clear));
        }

        for (int i = 0; i < o.Children.Count; i++)
        {
            DrawObject(o.Children[i], list);
        }

        if (clip is not null)
        {
            list.Add(new DrawCommand(DrawKind.ClipEnd, rect, Rgba.Clear));
        }
    }
}
