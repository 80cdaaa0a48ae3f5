/*
 * Drives the platform's pointer and keyboard input against small scenes and checks which component
 * reacts. Each test builds scene 0 through Scene and Box, feeds positions or characters to
 * runtime.Input, and runs a frame before it asserts on the outcome. Listeners and handlers report
 * through locals captured by the build callback, which is why those locals are filled only once
 * Scene has returned. Positions are in scene units, with y growing downwards.
 */
using System.Numerics;

namespace Quorve.Platform.Tests;

public class InputTests
{
    /// <summary>
    /// Registers the callback as scene 0 and loads it at once, so the objects it makes exist when
    /// this returns.
    /// </summary>
    private static Runtime Scene(Action<Scene> build)
    {
        var runtime = new Runtime();
        runtime.RegisterScene(0, build);
        runtime.LoadSceneNow(0);
        return runtime;
    }

    /// <summary>
    /// The position is the top-left corner, so a box at (100, 100) of size 200 by 80 reaches to
    /// (300, 180). With a parent, the position is relative to the parent's own corner.
    /// </summary>
    private static GameObject Box(Scene scene, string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        GameObject o = scene.Create(name, parent);
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// Press and release fall at the same point within one frame; the tick comes before the
    /// caller's asserts so that the input has been dealt with.
    /// </summary>
    private static void Tap(Runtime runtime, Vector2 at)
    {
        runtime.Input.PointerDown(at);
        runtime.Input.PointerUp(at);
        runtime.Tick(0.016);
    }

    [Fact]
    public void A_button_is_clicked_at_its_place_and_not_beside_it()
    {
        int clicks = 0;
        Runtime runtime = Scene(s => Box(s, "Ok", 100, 100, 200, 80).AddComponent<Button>().AddListener(() => clicks++));

        Tap(runtime, new Vector2(150, 120));
        // One unit left of the button's edge at 100; the next tap is past its right edge at 300
        // and its bottom at 180.
        Tap(runtime, new Vector2(99, 120));
        Tap(runtime, new Vector2(310, 190));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_panel_over_a_button_takes_the_click_and_a_disabled_button_ignores_it()
    {
        int clicks = 0;
        Button? button = null;
        Runtime runtime = Scene(s =>
        {
            button = Box(s, "Ok", 0, 0, 100, 100).AddComponent<Button>();
            button.AddListener(() => clicks++);
            // The cover hides only the left half, x from 0 to 50, and its higher SortOrder puts it
            // in front. A tap at x 25 therefore meets the panel, while one at x 75 still reaches
            // the button.
            GameObject cover = Box(s, "Cover", 0, 0, 50, 100);
            cover.SortOrder = 5;
            cover.AddComponent<Panel>().blocksPointer = true;
        });

        Tap(runtime, new Vector2(25, 50));
        Assert.Equal(0, clicks);
        Tap(runtime, new Vector2(75, 50));
        Assert.Equal(1, clicks);

        button!.interactable = false;
        Tap(runtime, new Vector2(75, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_one_button_and_releasing_on_another_clicks_neither()
    {
        int clicks = 0;
        Runtime runtime = Scene(s =>
        {
            Box(s, "A", 0, 0, 100, 100).AddComponent<Button>().AddListener(() => clicks++);
            Box(s, "B", 200, 0, 100, 100).AddComponent<Button>().AddListener(() => clicks++);
        });

        // A click needs the press and the release on the same button, so neither listener may run
        // here.
        runtime.Input.PointerDown(new Vector2(50, 50));
        runtime.Input.PointerUp(new Vector2(250, 50));
        runtime.Tick(0.016);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_scaled_parent_moves_where_its_children_are_hit()
    {
        int clicks = 0;
        Runtime runtime = Scene(s =>
        {
            GameObject parent = Box(s, "Parent", 0, 0, 200, 200);
            parent.Scale = new Vector2(2, 2);
            Box(s, "Corner", 0, 0, 20, 20, parent).AddComponent<Button>().AddListener(() => clicks++);
        });

        // Scaled about its centre (100, 100), the parent's top-left lands at (-100, -100).
        Assert.Equal(new RectF(-100, -100, 40, 40), runtime.Scene.Find("Corner")!.WorldRect);
        // The point lies inside the scaled rectangle, which spans -100 to -60 on both axes, but
        // outside the unscaled one of 0 to 20. It hits only if the parent's scale is applied to
        // hit testing too.
        Tap(runtime, new Vector2(-70, -70));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typed_characters_pass_the_filter_of_the_focused_input()
    {
        TextInput? input = null;
        Runtime runtime = Scene(s =>
        {
            input = Box(s, "Name", 0, 0, 300, 60).AddComponent<TextInput>();
            // The filter sees the text so far and the new character, and what it returns is what
            // gets added. Returning '\0' drops the character, so this one upper-cases and stops at
            // three.
            input.onValidateInput = (text, _, c) => text.Length < 3 ? char.ToUpperInvariant(c) : '\0';
        });

        // Nothing has the focus yet, so these characters must be lost and not kept for later.
        foreach (char c in "ab")
        {
            runtime.Input.TypeCharacter(c);
        }

        runtime.Tick(0.016);
        Assert.Equal("", input!.text);

        Tap(runtime, new Vector2(10, 10));
        // The tap has given the input the focus. "abc" becomes "ABC" and 'd' is refused at length
        // 3; the backspace then leaves "AB", which makes room for 'z'.
        foreach (char c in "abcd")
        {
            runtime.Input.TypeCharacter(c);
        }

        runtime.Input.Backspace();
        runtime.Input.TypeCharacter('z');
        runtime.Tick(0.016);

        Assert.Equal("ABZ", input.text);
        Assert.True(input.IsFocused);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_without_clicking_its_item()
    {
        int clicks = 0;
        ScrollView? view = null;
        Runtime runtime = Scene(s =>
        {
            GameObject viewport = Box(s, "List", 0, 0, 200, 100);
            view = viewport.AddComponent<ScrollView>();
            GameObject content = Box(s, "Content", 0, 0, 200, 0, viewport);
            view.content = content;
            for (int i = 0; i < 5; i++)
            {
                Box(s, "Item" + i, 0, 0, 200, 50, content).AddComponent<Button>().AddListener(() => clicks++);
            }
        });
        runtime.Tick(0.016);

        runtime.Input.PointerDown(new Vector2(100, 80));
        runtime.Input.PointerMove(new Vector2(100, 50));
        // The release counts as movement too: from 80 up to 40 gives an offset of 40, where the
        // last move alone, to 50, would give 30.
        runtime.Input.PointerUp(new Vector2(100, 40));
        runtime.Tick(0.016);

        Assert.Equal(0, clicks);
        Assert.Equal(40, view!.ScrollOffset);
        view.ScrollToBottom();
        // The furthest offset is the content's height less the viewport's 100, which puts the last
        // of the content at the lower edge.
        Assert.Equal(view.ContentHeight - 100, view.ScrollOffset);
    }

    [Fact]
    public void Drag_handlers_hear_begin_drag_and_end_with_positions()
    {
        var heard = new List<string>();
        Runtime runtime = Scene(s => Box(s, "Piece", 0, 0, 50, 50).AddComponent<Dragged>().Heard = heard);

        runtime.Input.PointerDown(new Vector2(25, 25));
        // Two units from the press is too little to begin a drag, so this move must not be heard.
        runtime.Input.PointerMove(new Vector2(27, 25));
        runtime.Input.PointerMove(new Vector2(60, 80));
        runtime.Input.PointerUp(new Vector2(70, 90));
        runtime.Tick(0.016);

        // The begin carries the position of the move that started the drag, not that of the press,
        // and the same move is also heard as a drag. The release sends a last drag before the end.
        Assert.Equal(["begin 60,80", "drag 60,80", "drag 70,90", "end 70,90"], heard);
    }

    private sealed class Dragged : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// The test puts its own list here, so it can read the calls without finding the component
        /// again.
        /// </summary>
        public List<string> Heard { get; set; } = [];

        public void OnBeginDrag(PointerEvent pointer) => Heard.Add($"begin {pointer.Position.X},{pointer.Position.Y}");

        public void OnDrag(PointerEvent pointer) => Heard.Add($"drag {pointer.Position.X},{pointer.Position.Y}");

        public void OnEndDrag(PointerEvent pointer) => Heard.Add($"end {pointer.Position.X},{pointer.Position.Y}");
    }
}
