using System.Numerics;
using Quorve.Game.Assets;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Scenes;

/// <summary>
/// Where a table scene puts its board and seat panels, and what the board is made of: its picture,
/// its cell, each colour's path and base places, the loop squares that capture, and whether a
/// colour's home decides anything. Seat panels are by seat position, each beside its colour's base;
/// the cloth under the board reaches <c>ClothRim</c> above and below it, short of the seat rows.
/// </summary>
internal sealed record TableLayout(
    string Picture,
    RectF Board,
    float Cell,
    Func<string, IReadOnlyList<Vector2>> PathOf,
    Func<string, int, Vector2> BasePlace,
    IReadOnlyList<Vector2> CaptureSquares,
    bool HomeAreas,
    IReadOnlyList<RectF> Seats,
    SeatShape Shape,
    float DealerTop,
    float ClothRim)
{
    /// <summary>The four-colour cross, 540 x 540: blue and green above it, red and yellow below.</summary>
    public static TableLayout Cross { get; } = new(
        "ludo/board",
        new RectF(0, 190, LudoArt.BoardPixels, LudoArt.BoardPixels),
        LudoArt.Cell,
        LudoBoard.PathOf,
        LudoBoard.BasePlace,
        [.. Enumerable.Range(0, LudoBoard.LoopLength).Where(i => !LudoBoard.SafeLoopSquares.Contains(i)).Select(i => LudoBoard.Loop[i])],
        HomeAreas: true,
        [new(10, 740, 255, 120), new(10, 60, 255, 120), new(275, 60, 255, 120), new(275, 740, 255, 120)],
        new SeatShape(new Vector2(16, 30), 64, new RectF(94, 10, 124, 26), 18, new Vector2(168, 40), 70),
        864,
        6);

    /// <summary>
    /// The six-colour star, 540 x 620 with red's base at the bottom: orange, green and yellow above
    /// it, blue, red and purple below. A piece reaching home decides nothing there.
    /// </summary>
    public static TableLayout Star { get; } = new(
        "ludo/board6",
        new RectF(0, 160, LudoArt.SixBoardWidth, LudoArt.SixBoardHeight),
        LudoArt.SixCell,
        LudoSixBoard.PathOf,
        LudoSixBoard.BasePlace,
        [.. Enumerable.Range(0, LudoSixBoard.Loop.Count).Where(i => !LudoSixBoard.SafeLoopSquares.Contains(i)).Select(i => LudoSixBoard.Loop[i].Centre)],
        HomeAreas: false,
        [new(183, 784, 174, 102), new(6, 784, 174, 102), new(6, 54, 174, 102), new(183, 54, 174, 102), new(360, 54, 174, 102), new(360, 784, 174, 102)],
        new SeatShape(new Vector2(12, 38), 52, new RectF(10, 6, 100, 24), 16, new Vector2(104, 38), 56),
        888,
        0);
}
