/*
 * Checks which page the menu opens on and what it remembers, by clicking through a headless phone.
 * Settings live in a MemorySettingsStore that outlives the phone, so starting a second TestPhone
 * on the same store plays the part of a new run of the app. PlayAndComeBack makes the round trip
 * from the menu to the offline table, and AssertCard checks the tab and table size afterwards.
 */
using Mervane;
using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>Where the menu opens: the name screen only at a run's first start or after "Change"; the Ludo card as it was left.</summary>
public sealed class MenuReturnTests
{
    private const string Name = "ANNA";

    /// <summary>The way the player came to the menu, and whether the name screen is what they see.</summary>
    public static TheoryData<string, bool> Arrivals => new()
    {
        { "the first start", true },
        { "back from the computer's table", false },
        { "back from the computer's table twice", false },
        { "back from a table after Change", true },
        { "a new run of the app", true },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_games_way_back_opens_the_menu_page_with_the_name_kept(string arrival, bool nameScreen)
    {
        var store = new MemorySettingsStore();
        using var phone = TestPhone.Start(store: store);
        // The phone the assertions look at: the first one, unless the arrival is a new run.
        TestPhone shown = phone;
        TestPhone? second = null;
        switch (arrival)
        {
            case "back from the computer's table":
                phone.ConfirmName(Name);
                PlayAndComeBack(phone);
                break;
            case "back from the computer's table twice":
                phone.ConfirmName(Name);
                PlayAndComeBack(phone);
                PlayAndComeBack(phone);
                break;
            case "back from a table after Change":
                phone.ConfirmName(Name);
                phone.Click("LogOutButton");
                // Straight from the name screen to a table, as a scene load would.
                phone.Runtime.LoadScene(ScreenManager.OfflineSceneNumber);
                phone.Runtime.RunUntil(() => phone.SceneNumber == ScreenManager.OfflineSceneNumber && !phone.IsShown("LoadingScreen"), 10);
                phone.Click("BackButton");
                phone.Step(0.5);
                break;
            case "a new run of the app":
                phone.ConfirmName(Name);
                // The first run ends before the second starts on the same store. The using
                // declaration disposes this phone again at the end of the test, so Dispose must
                // bear a second call.
                phone.Dispose();
                second = TestPhone.Start(store: store);
                shown = second;
                break;
        }

        // Second is null for every arrival but the new run, and using accepts null and then
        // disposes nothing.
        using (second)
        {
            Assert.Equal(MenuScene.Number, shown.SceneNumber);
            // The two must be opposites: CommonScreen is shown exactly when the name screen is not
            // expected.
            Assert.True(nameScreen != shown.IsShown("CommonScreen"), $"{arrival}: the menu page is {(shown.IsShown("CommonScreen") ? "" : "not ")}shown");
            if (!nameScreen)
            {
                Assert.Equal(Name, shown.Text("LoggedIdText"));
                // ConfirmName comes before the game, so only log lines from the menu's last load
                // onward count; an earlier line would prove nothing about the return.
                Assert.Contains("Playing as " + Name, shown.Log.Skip(shown.Log.ToList().LastIndexOf("scene 0 loaded")));
            }
        }
    }

    public static TheoryData<int, bool> Choices => new()
    {
        // The size button's index (2, 4, 6 seats) and whether the private tab was chosen.
        { 0, true },
        { 2, false },
        { 2, true },
        { 1, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_menu_keeps_the_tab_and_table_size_last_used_across_games_and_runs(int mode, bool isPrivate)
    {
        var store = new MemorySettingsStore();
        using (var phone = TestPhone.Start(store: store))
        {
            phone.ConfirmName(Name);
            phone.Click(isPrivate ? "PrivateTabButton" : "PublicTabButton");
            // Turns the index into seats: 0 gives Seats2Button, 1 gives Seats4Button and 2 gives
            // Seats6Button.
            phone.Click($"Seats{2 + (2 * mode)}Button");
            PlayAndComeBack(phone);
            AssertCard(phone, mode, isPrivate, "back from a game");
        }

        using var again = TestPhone.Start(store: store);
        AssertCard(again, mode, isPrivate, "in a new run");
    }

    private static void AssertCard(TestPhone phone, int mode, bool isPrivate, string when)
    {
        ScreenManager screens = phone.Get<ScreenManager>("ScreenManager");
        Assert.True(mode == phone.Lobby.selectedMode, $"{when}: size {phone.Lobby.selectedMode}, not {mode}");
        Assert.True(phone.Find($"FindLudo{2 + (2 * mode)}pButton").ActiveSelf, $"{when}: the table button of the chosen size is hidden");
        System.Numerics.Vector2 page = isPrivate ? screens.privateModeTransform : screens.publicModeTransform;
        // The panel slides between two positions, one for each tab; less than one unit away counts
        // as arrived.
        Assert.True(System.Numerics.Vector2.Distance(page, phone.Find("LudoModesPanel").Position) < 1, $"{when}: the {(isPrivate ? "private" : "public")} page is not the one shown");
        Assert.Equal(isPrivate ? Theme.Gold : Theme.Quiet, phone.Get<Button>("PrivateTabButton").color);
    }

    /// <summary>
    /// Needs the menu page open with a name confirmed, and ends on the menu again, so it can be
    /// called twice in a row.
    /// </summary>
    private static void PlayAndComeBack(TestPhone phone)
    {
        phone.Step(1.5);
        phone.Click("PlayComputer4Button");
        phone.Runtime.RunUntil(() => phone.SceneNumber == ScreenManager.OfflineSceneNumber && !phone.IsShown("LoadingScreen"), 10);
        // The wait above gives up after 10 seconds and its result is not used, so this reports a
        // table that never opened.
        Assert.Equal(ScreenManager.OfflineSceneNumber, phone.SceneNumber);
        phone.Click("BackButton");
        phone.Step(1);
    }
}
