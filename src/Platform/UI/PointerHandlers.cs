/*
 * PointerInput looks for these interfaces on active, enabled components, from the object under the
 * pointer or the drag target up through its parents, and calls the first match it finds.
 */
namespace Quorve.Platform;

/// <summary>Pressed and released on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent pointer);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent pointer);
}

public interface IScrollHandler
{
    void OnScroll(float wheelSteps);
}
