/*
 * Queued input waits until Process drains it in arrival order and turns each event into calls on
 * components. Down, move and up share one gesture state: OnDown records the pressed object and the
 * drag target, OnMove starts and feeds a drag, and OnUp ends it, decides on a click and clears the
 * state. HitTest finds the topmost object, and Bubble walks from there towards the root for a
 * component that handles the event. Keys skip hit testing and go to the focused TextInput.
 */
using System.Numerics;

namespace Quorve.Platform;

/// <summary>
/// Pointer and keyboard input for the runtime. The window (or a test) queues events in canvas units;
/// the tick hands them to the widgets under the pointer, so a headless test presses a button the same
/// way a mouse does.
/// </summary>
public sealed class PointerInput
{
    /// <summary>
    /// Measured in canvas units from the press point, not from the last event, so a slow drag made
    /// of small moves still starts.
    /// </summary>
    private const float k_DragThreshold = 6f;

    private readonly Runtime m_Runtime;
    private readonly Queue<InputEvent> m_Queue = new();
    private GameObject? m_Pressed;
    private GameObject? m_DragTarget;
    private Vector2 m_PressPosition;
    private Vector2 m_LastPosition;
    private bool m_Dragging;

    internal PointerInput(Runtime runtime) => m_Runtime = runtime;

    /// <summary>The text input that receives typed characters.</summary>
    public TextInput? Focused { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public bool IsPressed => m_Pressed is not null || m_DragTarget is not null;

    public void PointerDown(Vector2 canvasPosition) => m_Queue.Enqueue(new InputEvent(InputKind.Down, canvasPosition));

    public void PointerMove(Vector2 canvasPosition) => m_Queue.Enqueue(new InputEvent(InputKind.Move, canvasPosition));

    public void PointerUp(Vector2 canvasPosition) => m_Queue.Enqueue(new InputEvent(InputKind.Up, canvasPosition));

    public void Wheel(Vector2 canvasPosition, float steps) => m_Queue.Enqueue(new InputEvent(InputKind.Wheel, canvasPosition, Steps: steps));

    public void TypeCharacter(char c) => m_Queue.Enqueue(new InputEvent(InputKind.Character, default, c));

    public void Backspace() => m_Queue.Enqueue(new InputEvent(InputKind.Backspace, default));

    public void Enter() => m_Queue.Enqueue(new InputEvent(InputKind.Enter, default));

    /// <summary>
    /// The old field loses its flag before the new one gains it; null only drops the focus, and
    /// refocusing the same field does nothing.
    /// </summary>
    public void Focus(TextInput? input)
    {
        if (Focused == input)
        {
            return;
        }

        Focused?.SetFocused(false);
        Focused = input;
        input?.SetFocused(true);
        m_Runtime.MarkVisualChange();
    }

    /// <summary>The topmost object at the point that takes the pointer, or null.</summary>
    public GameObject? HitTest(Vector2 canvasPosition)
    {
        GameObject? hit = null;
        // Later hits overwrite earlier ones, so the highest SortOrder wins; the sort is stable, so
        // among equals the later root wins.
        foreach (GameObject root in m_Runtime.Scene.Roots.OrderBy(r => r.SortOrder))
        {
            HitTest(root, canvasPosition, ref hit);
        }

        return hit;
    }

    internal void Reset()
    {
        m_Queue.Clear();
        m_Pressed = null;
        m_DragTarget = null;
        m_Dragging = false;
        Focused = null;
    }

    internal void Process()
    {
        while (m_Queue.TryDequeue(out InputEvent e))
        {
            switch (e.Kind)
            {
                case InputKind.Down:
                    OnDown(e.Position);
                    break;
                case InputKind.Move:
                    OnMove(e.Position);
                    break;
                case InputKind.Up:
                    OnUp(e.Position);
                    break;
                case InputKind.Wheel:
                    Bubble<IScrollHandler>(HitTest(e.Position))?.OnScroll(e.Steps);
                    break;
                case InputKind.Character:
                    Focused?.TypeCharacter(e.Character);
                    break;
                case InputKind.Backspace:
                    Focused?.DeleteBackward();
                    break;
                case InputKind.Enter:
                    Focused?.Submit();
                    break;
            }
        }
    }

    private static void HitTest(GameObject o, Vector2 point, ref GameObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        RectF rect = o.WorldRect;
        bool clips = false;
        foreach (Component component in o.Components)
        {
            if (!component.Enabled)
            {
                continue;
            }

            if (component is ScrollView)
            {
                clips = true;
            }

            // A widget decides by RaycastTarget alone, even if it implements a handler; other
            // components take the pointer by implementing one of these interfaces.
            bool takesPointer = component is Widget widget
                ? widget.RaycastTarget
                : component is IPointerClickHandler or IPointerDownHandler or IBeginDragHandler or IDragHandler;
            if (takesPointer && rect.Contains(point))
            {
                hit = o;
            }
        }

        // Children scrolled out of the view must not be hit. Without an enabled ScrollView,
        // children outside their parent's rectangle still can be.
        if (clips && !rect.Contains(point))
        {
            return;
        }

        // Children are tested after their parent and in order, so a child covers its parent and a
        // later sibling covers an earlier one.
        for (int i = 0; i < o.Children.Count; i++)
        {
            HitTest(o.Children[i], point, ref hit);
        }
    }

    /// <summary>
    /// Returns the nearest handler, the object's own components first, so a press on a child
    /// reaches a handler on its parent.
    /// </summary>
    private static T? Bubble<T>(GameObject? from)
        where T : class
    {
        for (GameObject? o = from; o is not null; o = o.Parent)
        {
            foreach (Component component in o.Components)
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static GameObject? OwnerOf<T>(GameObject? from)
        where T : class => (Bubble<T>(from) as Component)?.GameObject;

    private void OnDown(Vector2 position)
    {
        PointerPosition = position;
        GameObject? hit = HitTest(position);
        m_PressPosition = position;
        m_LastPosition = position;
        m_Dragging = false;
        // Keeping the handler's owner lets a press on one child of a clickable object and a
        // release on another still count as a click.
        m_Pressed = OwnerOf<IPointerClickHandler>(hit) ?? hit;
        m_DragTarget = OwnerOf<IDragHandler>(hit);

        // Only the hit object itself is checked, so pressing anywhere else, or on a field that is
        // not interactable, drops the focus. This runs before the down handler, which can
        // therefore move the focus itself.
        TextInput? input = hit?.GetComponent<TextInput>();
        Focus(input is { interactable: true } ? input : null);

        var pointer = new PointerEvent(position, Vector2.Zero, position);
        Bubble<IPointerDownHandler>(hit)?.OnPointerDown(pointer);
        m_Runtime.MarkVisualChange();
    }

    private void OnMove(Vector2 position)
    {
        PointerPosition = position;
        if (m_DragTarget is null || m_DragTarget.IsDestroyed)
        {
            m_LastPosition = position;
            return;
        }

        var pointer = new PointerEvent(position, position - m_LastPosition, m_PressPosition);
        // After a press at (100, 100), a move to (103, 104) is 5 units and starts nothing; a next
        // move to (106, 108) is 10 and starts the drag, with a Delta of (3, 4) from the last event
        // alone.
        if (!m_Dragging && Vector2.Distance(position, m_PressPosition) >= k_DragThreshold)
        {
            m_Dragging = true;
            Bubble<IBeginDragHandler>(m_DragTarget)?.OnBeginDrag(pointer);
        }

        if (m_Dragging)
        {
            Bubble<IDragHandler>(m_DragTarget)?.OnDrag(pointer);
        }

        m_LastPosition = position;
    }

    private void OnUp(Vector2 position)
    {
        PointerPosition = position;
        // The last stretch is handled as a move first, so a release that jumps past the threshold
        // still begins and feeds the drag before it ends.
        OnMove(position);
        var pointer = new PointerEvent(position, Vector2.Zero, m_PressPosition);
        if (m_Dragging && m_DragTarget is { IsDestroyed: false })
        {
            Bubble<IEndDragHandler>(m_DragTarget)?.OnEndDrag(pointer);
        }

        GameObject? hit = HitTest(position);
        Bubble<IPointerUpHandler>(hit)?.OnPointerUp(pointer);
        GameObject? released = OwnerOf<IPointerClickHandler>(hit) ?? hit;

        // A drag that scrolled a list is not also a click on the item under the finger.
        bool scrolled = m_Dragging && m_DragTarget?.GetComponent<ScrollView>() is not null;
        // After a drag that did not scroll, a release can still click, provided it lands on the
        // pressed owner.
        if (!scrolled && released is not null && released == m_Pressed && !released.IsDestroyed)
        {
            Bubble<IPointerClickHandler>(released)?.OnPointerClick(pointer);
        }

        m_Pressed = null;
        m_DragTarget = null;
        m_Dragging = false;
        m_Runtime.MarkVisualChange();
    }

    private enum InputKind
    {
        Down,
        Move,
        Up,
        Wheel,
        Character,
        Backspace,
        Enter,
    }

    private readonly record struct InputEvent(InputKind Kind, Vector2 Position, char Character = '\0', float Steps = 0);
}
