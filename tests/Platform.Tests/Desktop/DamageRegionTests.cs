/*
 * Compares two draw lists through DamageRegion.Find and checks both parts of its answer: whether a
 * partial redraw is enough, and which rectangles it covers. The private Find wraps that call with
 * one fixed canvas and margin-free bounds, and the tests feed it before and after lists built from
 * Box and Clip. Rectangles are given as x, y, width and height.
 */
using Quorve.Platform.Desktop;

namespace Quorve.Platform.Tests.Desktop;

/// <summary>Which canvas areas the window redraws when one draw list follows another.</summary>
public sealed class DamageRegionTests
{
    private static readonly RectF s_Canvas = new(0, 0, 540, 960);

    /// <summary>
    /// The color value goes into the green channel alone, so two boxes at the same place with
    /// different values are unequal commands with equal bounds.
    /// </summary>
    private static DrawCommand Box(float x, float y, float size = 20, byte color = 0) =>
        new(DrawKind.Rect, new RectF(x, y, size, size), new Rgba(255, color, 0));

    private static DrawCommand Clip(float y) => new(DrawKind.ClipBegin, new RectF(0, y, 540, 200), Rgba.White);

    // The commands' own rectangles, as the renderer's bounds are for shapes, without its margin.
    private static RectF Bounds(DrawCommand command) => command.Rect;

    private static (bool Partial, List<RectF> Damage) Find(DrawCommand[] before, DrawCommand[] after)
    {
        var damage = new List<RectF>();
        bool partial = DamageRegion.Find(before, after, Bounds, s_Canvas, damage);
        return (partial, damage);
    }

    /// <summary>
    /// The moved piece spans x 100 to 120 before and 110 to 130 after; the two overlap, so one area
    /// 30 wide is expected. The fractional box ends at 30.5 and 30.25, so it grows to 10 to 31 both
    /// ways, 21 by 21. The box at 530, 950 would end at 550, 970 and is cut at 540, 960.
    /// </summary>
    public static TheoryData<string, DrawCommand[], DrawCommand[], RectF[]> Cases => new()
    {
        { "nothing changed", [Box(0, 0), Box(100, 100)], [Box(0, 0), Box(100, 100)], [] },
        { "a colour changed in place", [Box(0, 0), Box(100, 100)], [Box(0, 0), Box(100, 100, color: 200)], [new(100, 100, 20, 20)] },
        { "a piece moved: where it was and where it is", [Box(0, 0), Box(100, 100)], [Box(0, 0), Box(110, 100)], [new(100, 100, 30, 20)] },
        { "two far apart stay apart", [Box(0, 0), Box(400, 900)], [Box(0, 0, color: 1), Box(400, 900, color: 1)], [new(0, 0, 20, 20), new(400, 900, 20, 20)] },
        { "one came between the others", [Box(0, 0), Box(300, 300)], [Box(0, 0), Box(50, 50), Box(300, 300)], [new(50, 50, 20, 20)] },
        { "one went", [Box(0, 0), Box(50, 50), Box(300, 300)], [Box(0, 0), Box(300, 300)], [new(50, 50, 20, 20)] },
        { "fractions reach out to whole pixels", [Box(10.5f, 10.25f)], [Box(10.5f, 10.25f, color: 1)], [new(10, 10, 21, 21)] },
        { "off the canvas is cut to it", [Box(530, 950)], [Box(530, 950, color: 1)], [new(530, 950, 10, 10)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_areas_are_the_changed_commands_before_and_after(string what, DrawCommand[] before, DrawCommand[] after, RectF[] expected)
    {
        (bool partial, List<RectF> damage) = Find(before, after);

        // An unchanged list also counts as partial, with no areas at all; false is kept for a full
        // redraw.
        Assert.True(partial, what);
        // Both sides are sorted by x and then y, so the order in which the areas are found does
        // not matter.
        Assert.Equal(expected.OrderBy(r => r.X).ThenBy(r => r.Y), damage.OrderBy(r => r.X).ThenBy(r => r.Y));
    }

    /// <summary>
    /// The 700 box is cut to 540 by 700, about 73% of the canvas. The six small boxes have one
    /// rectangle round them of 470 by 820, about 74%, though their own areas add up to very little.
    /// </summary>
    public static TheoryData<string, DrawCommand[], DrawCommand[]> WholeCases => new()
    {
        { "a clip moved", [Clip(0), Box(0, 10)], [Clip(20), Box(0, 10)] },
        { "a clip came", [Box(0, 10)], [Clip(0), Box(0, 10)] },
        { "most of the canvas changed", [Box(0, 0, 700)], [Box(0, 0, 700, color: 1)] },
        { "many small areas join into one that covers most", [.. Enumerable.Range(0, 6).Select(i => Box(i * 90, i * 160))], [.. Enumerable.Range(0, 6).Select(i => Box(i * 90, i * 160, color: 1))] },
    };

    [Theory]
    [MemberData(nameof(WholeCases))]
    public void The_whole_canvas_is_redrawn_when_a_clip_changed_or_the_areas_cover_most_of_it(string what, DrawCommand[] before, DrawCommand[] after)
    {
        (bool partial, _) = Find(before, after);

        Assert.False(partial, what);
    }

    [Fact]
    public void More_than_four_separate_areas_become_one_round_them_all()
    {
        DrawCommand[] before = [.. Enumerable.Range(0, 5).Select(i => Box(i * 100, 0, 10))];
        DrawCommand[] after = [.. Enumerable.Range(0, 5).Select(i => Box(i * 100, 0, 10, color: 1))];

        (bool partial, List<RectF> damage) = Find(before, after);

        Assert.True(partial);
        // The last box starts at 400 and is 10 wide, so the joined area is 410 by 10. That is
        // under 1% of the canvas, so the answer stays partial.
        Assert.Equal([new RectF(0, 0, 410, 10)], damage);
    }
}
