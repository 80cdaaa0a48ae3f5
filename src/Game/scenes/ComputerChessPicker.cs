/*
 * Builds the page of choice buttons once, hidden, and hands back the action that opens it. The
 * page keeps no choices itself: a tap fetches them from the runtime with ComputerChessChoices.Of,
 * sets one property, and Show then recolours the three rows from what Of answers next. The opener
 * runs the same Show before the page appears, so the colours match the choices however they were
 * last changed. Play calls Keep and then loads the chess scene; Cancel just hides the page and
 * undoes nothing.
 */
using System.Globalization;
using Brakkon;
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>
/// The menu's page for a game against the computer: its level (1 a beginner, 8 full strength), the
/// player's colour (or a random one) and the clock (none, 5 or 10 minutes a side). It opens with the
/// last choices; "Play" keeps them and loads the game.
/// </summary>
public static class ComputerChessPicker
{
    public const string Name = "ComputerChessPicker";

    private static readonly (ComputerSide Side, string Caption)[] s_Sides =
        [(ComputerSide.White, "White"), (ComputerSide.Black, "Black"), (ComputerSide.Random, "Random")];

    /// <summary>Builds the hidden page over the menu; answers what opens it.</summary>
    public static Action Build(Scene scene, ButtonClickSoundPlayer sound)
    {
        Runtime runtime = scene.Runtime;
        Panel shade = Ui.Panel(scene, null, Name, new RectF(0, 0, 540, 960), Theme.Shade, blocks: true);
        GameObject page = shade.GameObject;
        // High enough to lie over the menu's other pages and notices, which use 50 to 65.
        page.SortOrder = 290;
        GameObject card = Ui.Panel(scene, page, Name + "Card", new RectF(20, 170, 500, 560), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, Name + "Title", new RectF(0, 18, 500, 44), "Play the computer", 32, Theme.Gold);

        // Fetched anew for every use instead of once at build time. Choose and Show call it
        // separately, so a change must be visible through the next Of call or the colours would
        // not follow it.
        ComputerChessChoices Choices() => ComputerChessChoices.Of(runtime);
        IReadOnlyList<int> minutes = ComputerChessChoices.ClockMinutes;
        // One button per engine level. With 8 levels the last one starts at 26 + 7 * 57 = 425 and
        // ends at 475, inside the 500 wide card; a ninth would end at 532.
        var levels = new Button[EngineLevels];
        var sides = new Button[s_Sides.Length];
        var clocks = new Button[minutes.Count];
        Ui.Label(scene, card, "ComputerLevelTitle", new RectF(26, 78, 448, 28), "Level", 22, Theme.Text, TextAlign.Left);
        for (int i = 0; i < levels.Length; i++)
        {
            // A copy for the click handler: lambdas share the loop's i, which has run past the
            // last level by the time of a tap.
            int level = i + 1;
            levels[i] = Ui.Button(scene, card, $"ComputerLevel{level}Button", new RectF(26 + (i * 57), 112, 50, 50), level.ToString(CultureInfo.InvariantCulture), Theme.Quiet, Theme.Text, () => Choose(c => c.Level = level), sound, 24);
        }

        Ui.Label(scene, card, "ComputerLevelHint", new RectF(26, 166, 448, 26), "1 is a beginner, 8 plays at full strength", 17, Theme.Muted, TextAlign.Left);

        Ui.Label(scene, card, "ComputerSideTitle", new RectF(26, 206, 448, 28), "Your colour", 22, Theme.Text, TextAlign.Left);
        for (int i = 0; i < sides.Length; i++)
        {
            (ComputerSide side, string caption) = s_Sides[i];
            sides[i] = Ui.Button(scene, card, $"ComputerSide{caption}Button", new RectF(26 + (i * 152), 240, 144, 50), caption, Theme.Quiet, Theme.Text, () => Choose(c => c.Side = side), sound, 22);
        }

        Ui.Label(scene, card, "ComputerClockTitle", new RectF(26, 310, 448, 28), "Clock", 22, Theme.Text, TextAlign.Left);
        for (int i = 0; i < clocks.Length; i++)
        {
            // 0 stands for no clock, so its button is named ComputerClock0Button and gets words
            // instead of a number.
            int chosen = minutes[i];
            string caption = chosen == 0 ? "No clock" : string.Create(CultureInfo.InvariantCulture, $"{chosen} minutes");
            clocks[i] = Ui.Button(scene, card, $"ComputerClock{chosen}Button", new RectF(26 + (i * 152), 344, 144, 50), caption, Theme.Quiet, Theme.Text, () => Choose(c => c.Minutes = chosen), sound, 21);
        }

        Ui.Label(scene, card, "ComputerFreeHint", new RectF(26, 404, 448, 26), "Free to play: no chips are taken or won", 17, Theme.Muted, TextAlign.Left);
        Ui.Button(scene, card, "ComputerChessPlayButton", new RectF(26, 460, 260, 66), "Play", Theme.Gold, Theme.DarkText, Play, sound, 28);
        Ui.Button(scene, card, "ComputerChessCancelButton", new RectF(302, 460, 172, 66), "Cancel", Theme.Quiet, Theme.Text, () => page.SetActive(false), sound, 24);
        page.SetActive(false);
        // Colours first, then the page, so it never shows marks from an earlier visit.
        return () =>
        {
            Show();
            page.SetActive(true);
        };

        void Choose(Action<ComputerChessChoices> change)
        {
            change(Choices());
            Show();
        }

        void Show()
        {
            // One fetch serves the three rows. A stored value that matches no button leaves its
            // row unmarked.
            ComputerChessChoices c = Choices();
            for (int i = 0; i < levels.Length; i++)
            {
                Mark(levels[i], c.Level == i + 1);
            }

            for (int i = 0; i < sides.Length; i++)
            {
                Mark(sides[i], c.Side == s_Sides[i].Side);
            }

            for (int i = 0; i < clocks.Length; i++)
            {
                Mark(clocks[i], c.Minutes == minutes[i]);
            }
        }

        void Play()
        {
            // Kept before the scene changes, as this page belongs to the menu scene being left.
            Choices().Keep(runtime);
            runtime.LoadScene(ComputerChessScene.Number);
        }
    }

    private static int EngineLevels => Brakkon.Engine.EngineLevel.Highest;

    /// <summary>The chosen button gold with dark text, the others quiet with light text.</summary>
    private static void Mark(Button button, bool chosen)
    {
        // The caption is a Label on the button's own object; a button without one changes its
        // background alone.
        button.color = chosen ? Theme.Gold : Theme.Quiet;
        if (button.GameObject.GetComponent<Label>() is Label label)
        {
            label.color = chosen ? Theme.DarkText : Theme.Text;
        }
    }
}
