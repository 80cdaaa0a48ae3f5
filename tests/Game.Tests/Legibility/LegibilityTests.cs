/*
 * Drives a headless phone into one named state after another and passes the frame it would paint
 * to LegibilityCheck, which returns one line for each text that is too small or too pale. s_States
 * maps a state's name to the steps that reach it from a freshly started phone, and States hands
 * the names to the theory, so a new state needs only a new entry. The theory starts the phone,
 * applies the steps, waits for movement to settle and only then builds the draw list. A separate
 * fact gives the checker a hand-made list, to show that it does report faults.
 */
using Brakkon;
using Mervane;
using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Game.Tests.Legibility;

/// <summary>
/// Every text of every scene and dialog, at the default window size (the canvas, 1:1), is at least
/// 14 px high and stands at 4.5:1 or more against what is painted under it.
/// </summary>
public sealed class LegibilityTests
{
    /// <summary>
    /// Each action gets a phone that has run for half a second in the menu, and must leave a state
    /// that still holds a second later, when the frame is drawn. The key is both the test case's
    /// argument and the heading of its failure message. Keys must differ: with this initializer a
    /// repeated key replaces the earlier entry without an error, and that state would no longer be
    /// tested.
    /// </summary>
    private static readonly Dictionary<string, Action<TestPhone>> s_States = new()
    {
        ["menu: the name screen"] = _ => { },
        ["menu: the name screen's answer"] = p => { p.Type("NameInput", "ab"); p.Click("ContinueButton"); },
        ["menu: the game choice"] = p => p.ConfirmName("ANNA"),
        ["menu: a lobby chat line typed"] = p => { p.ConfirmName("ANNA"); p.Type("ChatInput", "hi anna, want a game?"); },
        ["menu: the private tab"] = p => { p.ConfirmName("ANNA"); p.Click("PrivateTabButton"); p.Step(2); },
        ["menu: a private table without a name"] = p => { p.ConfirmName("ANNA"); p.Click("PrivateTabButton"); p.Step(2); p.Click("JoinPrivate4pButton"); },
        ["menu: the top-up countdown"] = p => { p.ConfirmName("ANNA"); p.Step(2); },
        ["menu: the avatar picker"] = p => p.Click("ProfilePicButton"),
        ["menu: the waiting room of 2"] = p => Show(p, "TwoPlayersWaitingRoom"),
        ["menu: the waiting room of 4"] = p => Show(p, "FourPlayersWaitingRoom"),
        ["menu: the waiting room of 6"] = p => Show(p, "SixPlayersWaitingRoom"),
        ["menu: the chess waiting room"] = p => { Show(p, "TwoPlayersWaitingRoom"); Show(p, "ChessWaitingRoom"); },
        ["menu: the unreadable balance notice"] = p => Show(p, "BalanceProblemPanel"),
        ["menu: the profile reset notice"] = p => Show(p, "ProfileResetPanel"),
        ["menu: the fee back notice"] = p => { p.Get<Label>("HeldFeeBackText").text = QuorveLoginManager.HeldFeeBackText(10); Show(p, "HeldFeeBackPanel"); },
        ["menu: a game to return to"] = p =>
        {
            p.ConfirmName("ANNA");
            // The wording comes from GameReturn and not from a literal here, so a change to the
            // offer's text is measured too.
            p.Get<Label>("GameReturnText").text = GameReturn.OfferText(new GameToResume("T", OnlineMode.Ludo4p, 2, 0), 43);
            Show(p, "GameReturnPanel");
        },
        ["menu: a game that went on"] = p =>
        {
            p.ConfirmName("ANNA");
            p.Get<Label>("GameReturnText").text = GameReturn.HoldRanOutText;
            Show(p, "GameReturnPanel");
            // Hidden after the panel is shown, so this frame has the notice without the button
            // that the offer above leaves in place.
            p.Find("ReturnToGameButton").SetActive(false);
        },
        ["menu: the rules"] = p => { p.ConfirmName("ANNA"); p.Click("RulesButton"); },
        ["offline: the table"] = p => Load(p, ScreenManager.OfflineSceneNumber),
        ["offline: the rules"] = p => { Load(p, ScreenManager.OfflineSceneNumber); p.Click("RulesButton"); },
        ["offline: won"] = p => { Load(p, ScreenManager.OfflineSceneNumber); Show(p, "YouWonPanel"); },
        ["offline: lost"] = p => { Load(p, ScreenManager.OfflineSceneNumber); Show(p, "YouLostPanel"); },
        ["ludo 2: seats filling"] = p => LoadTable(p, OnlineTableScene.Ludo2pNumber, loading: true),
        ["ludo 2: the board"] = p => LoadTable(p, OnlineTableScene.Ludo2pNumber),
        ["ludo 4: the board"] = p => LoadTable(p, OnlineTableScene.Ludo4pNumber),
        ["ludo 4: the console"] = p => { LoadTable(p, OnlineTableScene.Ludo4pNumber); p.Click("ConsoleButton"); },
        ["ludo 4: won"] = p => { LoadTable(p, OnlineTableScene.Ludo4pNumber); Show(p, "YouWonPanel"); },
        ["ludo 4: lost"] = p => { LoadTable(p, OnlineTableScene.Ludo4pNumber); Show(p, "YouLostPanel"); },
        ["ludo 4: the rules"] = p => { LoadTable(p, OnlineTableScene.Ludo4pNumber); p.Click("RulesButton"); },
        ["ludo 4: every seat taken"] = p => { LoadTable(p, OnlineTableScene.Ludo4pNumber); FillSeats(p); },
        ["ludo 4: packed"] = p => { LoadTable(p, OnlineTableScene.Ludo4pNumber); FillSeats(p); Show(p, "PackedBackButton"); p.Find("TableTitle").SetActive(false); },
        ["ludo 4: the chat panel"] = p =>
        {
            LoadTable(p, OnlineTableScene.Ludo4pNumber);
            p.Type("TableChatInput", "hi anna, want a game?");
            p.Get<QuorveMenu.LudoRelayTable>("RelayRoom").ChatMessage(0, "never shown: no seat");
            p.Click("TableChatLogButton");
        },
        ["ludo 6: the board"] = p => LoadTable(p, OnlineTableScene.Ludo6pNumber),
        ["ludo 6: every seat taken"] = p => { LoadTable(p, OnlineTableScene.Ludo6pNumber); FillSeats(p); },
        ["ludo 6: the console"] = p => { LoadTable(p, OnlineTableScene.Ludo6pNumber); p.Click("ConsoleButton"); },
        ["chess: the board"] = p => Load(p, OnlineTableScene.ChessNumber),
        ["chess: a draw offer"] = p => { Load(p, OnlineTableScene.ChessNumber); p.Get<ChessboardUI>(ChessScene.ViewName).ShowDrawOffer("BORIS"); },
        ["chess: the result"] = p =>
        {
            Load(p, OnlineTableScene.ChessNumber);
            // The result's texts and the new opponent button are set directly on the view, without
            // a game being played, so that one frame holds them together.
            ChessboardUI view = p.Get<ChessboardUI>(ChessScene.ViewName);
            view.ShowMessage("Black won by resignation.");
            view.ShowOutcome("You lost");
            view.ShowSavedGame("Saved to games/2027-01-02 ANNA-BORIS.pgn");
            view.SetNewOpponentButtonActive(true);
        },
        ["chess: the promotion"] = p => { Load(p, OnlineTableScene.ChessNumber); Show(p, "PromotionUI"); },
    };

    /// <summary>
    /// Only the names travel as theory data: xunit can list strings as separate cases, while a
    /// delegate cannot be serialized. The test looks the action up again by name.
    /// </summary>
    public static TheoryData<string> States => [.. s_States.Keys];

    [Theory]
    [MemberData(nameof(States))]
    public void Every_text_is_at_least_14_px_and_stands_out_from_what_is_under_it(string state)
    {
        using var phone = TestPhone.Start();
        phone.Step(0.5);
        s_States[state](phone);
        // The pop tweens of shown panels settle first: a panel scaled down mid-tween draws its text smaller.
        phone.Step(1);
        var list = new DrawList();
        phone.Runtime.BuildDrawList(list);
        // The size limit is in pixels, and a command's FontSize equals window pixels only while
        // the canvas is 540 by 960, drawn 1:1.
        Assert.Equal(new System.Numerics.Vector2(540, 960), list.Canvas);
        // A frame without any text would have no faults and pass, so the state must have drawn at
        // least one.
        Assert.Contains(list.Commands, c => c.Kind == DrawKind.Text);

        IReadOnlyList<string> faults = LegibilityCheck.Faults(list);

        Assert.True(faults.Count == 0, $"{state}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_check_finds_a_small_text_and_a_pale_one()
    {
        // "Send" is large enough at 20 px, but pale on blue gives just under 3:1, below 4.5.
        // "Saved" lies below the blue rectangle, on the clear colour, where its contrast is about
        // 16:1, so only its 13 px is at fault. "Fine" sits exactly on the 14 px limit, on a dark
        // fill, and must pass.
        var list = new DrawList { Canvas = new System.Numerics.Vector2(540, 960) };
        list.Add(new DrawCommand(DrawKind.Rect, new RectF(0, 0, 200, 50), Rgba.FromHex(0x4C8DF6)));
        list.Add(new DrawCommand(DrawKind.Text, new RectF(0, 0, 200, 50), Rgba.FromHex(0xF4F5FB), Text: "Send", FontSize: 20));
        list.Add(new DrawCommand(DrawKind.Text, new RectF(0, 100, 200, 20), Rgba.FromHex(0xF4F5FB), Text: "Saved", FontSize: 13));
        list.Add(new DrawCommand(DrawKind.Rect, new RectF(0, 200, 200, 50), Rgba.FromHex(0x1B1E33)));
        list.Add(new DrawCommand(DrawKind.Text, new RectF(0, 200, 200, 50), Rgba.FromHex(0xF4F5FB), Text: "Fine", FontSize: 14));

        IReadOnlyList<string> faults = LegibilityCheck.Faults(list);

        // Exactly two also proves that "Fine" is not reported and that neither of the others is
        // reported for both reasons.
        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.StartsWith("\"Send\"", StringComparison.Ordinal) && f.Contains("contrast 2.", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("\"Saved\"", StringComparison.Ordinal) && f.EndsWith("13 px", StringComparison.Ordinal));
    }

    /// <summary>
    /// Switches the object on directly, without the game events that would normally open it, so
    /// texts those events would fill in have to be set by the caller.
    /// </summary>
    private static void Show(TestPhone phone, string name) => phone.Find(name).SetActive(true);

    /// <summary>Every other seat shown with a name, a line in its bubble and its mute button, as a full table has them.</summary>
    private static void FillSeats(TestPhone phone)
    {
        QuorveMenu.LudoRelayTable table = phone.Get<QuorveMenu.LudoRelayTable>("RelayRoom");
        for (int i = 0; i < table.otherSeats.Length; i++)
        {
            // Empty slots in the seat arrays are skipped, so the same loop serves the tables of
            // four and of six.
            table.otherSeats[i]?.SetActive(true);
            if (table.seatNames[i] is Label name)
            {
                name.text = "BORIS" + QuorveMenu.LudoRelayTable.LeftSuffix;
            }

            if (table.seatMsgTexts[i] is Label said)
            {
                said.text = "good luck all";
                // Relies on each seat that has a message text also having a box; the text is drawn
                // only once its box is active.
                table.seatMsgBoxes[i]!.SetActive(true);
            }
        }
    }

    private static void Load(TestPhone phone, int scene)
    {
        phone.Runtime.LoadScene(scene);
        phone.Step(0.5);
        // Without this check a load that did not happen would have the previous scene measured
        // under the new state's name.
        Assert.Equal(scene, phone.SceneNumber);
        // Only the offline table takes its loading screen away by itself, so only there is it
        // waited for, up to 10 seconds. The lookup includes inactive objects, so a screen that is
        // already hidden is found too and ends the wait.
        if (phone.Runtime.Scene.FindIncludingInactive("LoadingScreen") is GameObject loading && scene == ScreenManager.OfflineSceneNumber)
        {
            phone.Runtime.RunUntil(() => !loading.ActiveSelf, 10);
        }
    }

    /// <summary>An online table as this phone shows it: with no room here its seats never fill, so the board is uncovered by hand.</summary>
    private static void LoadTable(TestPhone phone, int scene, bool loading = false)
    {
        Load(phone, scene);
        // Has to come after Load, because the screen to switch belongs to the scene just loaded.
        // Passing true keeps the cover on, for the state where seats are filling.
        phone.Find("LoadingScreen").SetActive(loading);
    }
}
