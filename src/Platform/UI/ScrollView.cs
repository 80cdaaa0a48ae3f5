/*
 * Scrolling moves the content object, not the items within it: Layout stacks the active children,
 * measures ContentHeight, clamps ScrollOffset and places the content at the negative offset.
 * Update repeats this, so items added, resized or hidden are picked up. Drag and wheel go through
 * ScrollTo, which leaves the moving to Layout.
 */
using System.Numerics;

namespace Quorve.Platform;

/// <summary>
/// A clipped, vertically scrolling list: the children of its content object are stacked top to
/// bottom. It scrolls by drag and wheel, and can jump to its end (a chat that shows its last line).
/// </summary>
public sealed class ScrollView : Widget, IDragHandler, IScrollHandler
{
    public GameObject? content;

    public float spacing = 8;

    public float padding = 8;

    public Rgba background = Rgba.Clear;

    public float cornerRadius;

    public float ScrollOffset { get; private set; }

    public float ContentHeight { get; private set; }

    public float MaxOffset => Math.Max(0, ContentHeight - GameObject.Size.Y);

    public override bool RaycastTarget => true;

    public void ScrollToBottom()
    {
        // The first pass refreshes ContentHeight, and so MaxOffset, for items added since the last
        // Update; the second applies the new offset.
        Layout();
        ScrollOffset = MaxOffset;
        Layout();
    }

    public void ScrollTo(float offset)
    {
        Layout();
        ScrollOffset = Math.Clamp(offset, 0, MaxOffset);
        Layout();
    }

    /// <summary>
    /// Moving the pointer down lowers the offset, so the content follows the pointer.
    /// </summary>
    public void OnDrag(PointerEvent pointer) => ScrollTo(ScrollOffset - pointer.Delta.Y);

    public void OnScroll(float wheelSteps) => ScrollTo(ScrollOffset - (wheelSteps * 48));

    protected internal override void Update() => Layout();

    protected internal override void Draw(DrawList list, RectF rect, float scale)
    {
        if (background.A > 0)
        {
            list.Add(new DrawCommand(DrawKind.Rect, rect, background, cornerRadius * scale));
        }
    }

    private void Layout()
    {
        if (content is null)
        {
            return;
        }

        float y = padding;
        foreach (GameObject item in content.Children)
        {
            if (!item.ActiveSelf)
            {
                continue;
            }

            item.Position = new Vector2(item.Position.X, y);
            y += item.Size.Y + spacing;
        }

        // The bottom padding replaces the last item's spacing: with padding 10 and spacing 8, two
        // items of 50 leave y at 126 and the height at 128.
        ContentHeight = y - spacing + padding;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxOffset);
        content.Position = new Vector2(content.Position.X, -ScrollOffset);
        content.Size = new Vector2(GameObject.Size.X, Math.Max(ContentHeight, GameObject.Size.Y));
    }
}
