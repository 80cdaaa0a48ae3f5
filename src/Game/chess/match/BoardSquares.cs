using Quorve.Platform;

namespace Brakkon;

/// <summary>The 64 squares of the board, dark in the lower-left corner from either side, and taps on them.</summary>
public sealed class BoardSquares : Widget, IPointerClickHandler
{
    public Rgba light = Rgba.FromHex(0xE9DCC0);

    public Rgba dark = Rgba.FromHex(0xA97B58);

    public ChessboardUI? chessboardUI;

    public override bool RaycastTarget => true;

    public void OnPointerClick(PointerEvent pointer) => chessboardUI?.OnSquareTapped(pointer);

    protected override void Draw(DrawList list, RectF rect, float scale)
    {
        float w = rect.Width / 8;
        float h = rect.Height / 8;
        list.Add(new DrawCommand(DrawKind.Rect, rect, light));
        for (int row = 0; row < 8; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                // Row 0 is the bottom row; the bottom-left square is dark.
                if ((row + column) % 2 == 0)
                {
                    list.Add(new DrawCommand(DrawKind.Rect, new RectF(rect.X + (column * w), rect.Bottom - ((row + 1) * h), w, h), dark));
                }
            }
        }
    }
}
