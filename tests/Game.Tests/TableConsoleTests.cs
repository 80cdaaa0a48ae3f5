/*
 * Checks the console's word wrapping on its own, then the whole console on a running phone. The
 * wrapping cases go straight to TableConsole.Wrap. The table cases load a scene, open the console,
 * fill it past its panel, show a result panel and then read the draw list, where a later command
 * paints over an earlier one. Visible replays that list's clip commands, so that a line hidden by
 * scrolling is not taken for one that strayed.
 */
using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>The table's status console: its lines fit its panel, it scrolls, and it stays under the result dialogs.</summary>
public sealed class TableConsoleTests
{
    /// <summary>
    /// A line may fill the width exactly: "number of players in" is 20 characters at width 20. Runs
    /// of spaces shrink to one, a newline forces a break, and an empty text gives no lines rather
    /// than one empty line.
    /// </summary>
    public static TheoryData<string, int, string[]> Texts => new()
    {
        { "short", 20, ["short"] },
        { "number of players in room: 4", 20, ["number of players in", "room: 4"] },
        { "a\nb c", 20, ["a", "b c"] },
        { "abcdefghijklmnopqrstuvwxyz", 10, ["abcdefghij", "klmnopqrst", "uvwxyz"] },
        { "round  in   progress: True ", 30, ["round in progress: True"] },
        { "", 10, [] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_break_between_words_and_cut_only_words_longer_than_a_line(string text, int width, string[] lines)
    {
        IReadOnlyList<string> wrapped = TableConsole.Wrap(text, width);

        Assert.Equal(lines, wrapped);
        // The range starts at 1, so a blank line fails as well as one that is too long.
        Assert.All(wrapped, l => Assert.InRange(l.Length, 1, width));
    }

    public static TheoryData<int, string> Tables => new()
    {
        { OnlineTableScene.Ludo2pNumber, "YouWonPanel" },
        { OnlineTableScene.Ludo4pNumber, "YouLostPanel" },
        { OnlineTableScene.Ludo6pNumber, "YouWonPanel" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_console_fits_its_panel_scrolls_and_never_draws_over_a_result(int scene, string result)
    {
        using var phone = TestPhone.Start();
        phone.Runtime.LoadScene(scene);
        phone.Step(0.5);
        phone.Find("LoadingScreen").SetActive(false);
        LudoRelayTable table = phone.Get<LudoRelayTable>("RelayRoom");
        table.UpdateConsole();
        phone.Click("ConsoleButton");
        phone.Step(0.2);
        // More than the panel holds, with a line longer than its width.
        table.roomConsole!.Show(string.Join("\n", Enumerable.Range(1, 14).Select(i => $"line {i} of the table's state")) + "\n" + new string('x', 120));
        phone.Find(result).SetActive(true);
        phone.Step(1);

        var list = new DrawList();
        phone.Runtime.BuildDrawList(list);
        RectF panel = phone.Find(LudoTableScene.ConsoleName).WorldRect;
        // The indexes are kept, not the commands, because the draw order is compared below. The
        // row of x's lacks the "line " prefix and is left out here; the length check at the end
        // covers it.
        int[] consoleTexts = [.. list.Commands.Select((c, i) => (c, i)).Where(x => x.c.Kind == DrawKind.Text && x.c.Text!.StartsWith("line ", StringComparison.Ordinal)).Select(x => x.i)];
        Assert.NotEmpty(consoleTexts);
        Assert.All(consoleTexts, i => Assert.True(panel.Contains(list.Commands[i].Rect.Center) || !Visible(list, i), $"a console line at {list.Commands[i].Rect} is out of its panel {panel}"));
        string title = phone.Text(result + "Title");
        int dialog = list.Commands.ToList().FindIndex(c => c.Kind == DrawKind.Text && c.Text == title);
        Assert.True(dialog >= 0, "the result is not drawn");
        // Comparing with the highest console index puts the title after all the console lines,
        // scrolled-out ones included.
        Assert.True(dialog > consoleTexts.Max(), "the console draws over the result");

        ScrollView scroll = phone.Get<ScrollView>("RoomConsoleScroll");
        Assert.True(scroll.MaxOffset > 0, "a console longer than its panel does not scroll");
        Assert.All(phone.Find("RoomConsoleText").Children.Select(c => c.GetComponent<Label>()!.text), l => Assert.True(l.Length <= table.roomConsole.charactersPerLine));
    }

    // A line scrolled out of the clip is drawn inside a clip that hides it.
    private static bool Visible(DrawList list, int index)
    {
        // Clips nest, so after the replay the stack holds just those still open when the command
        // at index is drawn.
        var clips = new Stack<RectF>();
        for (int i = 0; i < index; i++)
        {
            if (list.Commands[i].Kind == DrawKind.ClipBegin)
            {
                clips.Push(list.Commands[i].Rect);
            }
            else if (list.Commands[i].Kind == DrawKind.ClipEnd)
            {
                clips.Pop();
            }
        }

        // All is true for an empty stack, so a command outside any clip counts as visible and must
        // lie within the panel.
        return clips.All(c => c.Contains(list.Commands[index].Rect.Center));
    }
}
