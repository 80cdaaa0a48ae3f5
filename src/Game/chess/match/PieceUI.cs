using System.Numerics;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// A piece image's pointer handling: pressing it shows where it may go, a tap selects it, dragging
/// carries it under the pointer and dropping it asks the board view to play the move. The image on
/// the same object decides whether the pointer stops here at all.
/// </summary>
public sealed class PieceUI : Widget, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Each piece keeps its own view: a reference shared by every piece of the process would hand one
    // phone's drags to another phone's board when two run in one process.
    private ChessboardUI? m_ChessboardUI;

    /// <summary>The board view this piece reports to, looked up among its parents again once the recorded one is gone.</summary>
    public ChessboardUI? ChessboardUI
    {
        get
        {
            if (m_ChessboardUI is null || m_ChessboardUI.GameObject.IsDestroyed)
            {
                m_ChessboardUI = FindView(GameObject);
            }

            return m_ChessboardUI;
        }
    }

    internal static ChessboardUI? FindView(GameObject from)
    {
        for (GameObject? o = from.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ChessboardUI>() is ChessboardUI view)
            {
                return view;
            }
        }

        return null;
    }

    public void OnPointerDown(PointerEvent pointer) => ChessboardUI?.OnPiecePressed(pointer);

    public void OnPointerClick(PointerEvent pointer) => ChessboardUI?.OnPieceTapped(pointer);

    public void OnBeginDrag(PointerEvent pointer)
    {
        BringToFront(GameObject);
        ChessboardUI?.OnStartMove(pointer);
        Follow(pointer);
    }

    public void OnDrag(PointerEvent pointer) => Follow(pointer);

    public void OnEndDrag(PointerEvent pointer) => ChessboardUI?.OnEndMove(pointer);

    /// <summary>Draws last among its siblings (and so above them), keeping its place.</summary>
    internal static void BringToFront(GameObject o)
    {
        GameObject? parent = o.Parent;
        if (parent is null || parent.Children[^1] == o)
        {
            return;
        }

        o.SetParent(null);
        o.SetParent(parent);
    }

    protected override void Awake() => m_ChessboardUI = FindView(GameObject);

    // The image draws the piece; this part only takes the pointer's events.
    protected override void Draw(DrawList list, RectF rect, float scale)
    {
    }

    private void Follow(PointerEvent pointer)
    {
        if (GameObject.Parent is not GameObject container)
        {
            return;
        }

        Vector2 local = container.CanvasToLocal(pointer.Position);
        GameObject.Position = local - (GameObject.Size / 2);
    }
}
