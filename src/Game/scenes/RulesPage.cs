using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>
/// "How to play": the rules a player meets at a table, on one page over the scene that opened it (the
/// menu or any table). Built hidden; <see cref="Open"/> shows it.
/// </summary>
public static class RulesPage
{
    public const string Name = "RulesPage";

    /// <summary>The sections in the order a first game meets them: a heading and what it says.</summary>
    public static IReadOnlyList<(string Heading, string Body)> Sections { get; } =
    [
        ("Your turn", "You have 20 seconds a turn, for the roll and the move together. Tap the die, then tap a glowing piece."),
        ("Missing a turn", "When the time runs out, the turn passes. Miss twice at a table of 2 or 4 and you are packed: out of the round, and the fee is lost. At 6 seats a miss only passes the turn."),
        ("Leaving base", "Any roll takes a piece out of base: a piece leaves onto the square the roll counts from its start."),
        ("Safe squares", "Start squares and stars are safe: no piece is captured there. Landing on any other square sends the pieces of other colours there back to base."),
        ("Extra rolls", "A six or a capture rolls again; so does a piece reaching home, except at 6 seats."),
        ("Fees and wins", "An online table costs 10 chips. The win pays 20 chips at 2 seats, 40 at 4 and 60 at 6. Against the computer play is free and a win pays 20."),
    ];

    /// <summary>Builds the hidden page over everything else of the scene.</summary>
    public static GameObject Build(Scene scene, ButtonClickSoundPlayer? sound)
    {
        Panel shade = Ui.Panel(scene, null, Name, new RectF(0, 0, 540, 960), Theme.Shade, blocks: true);
        GameObject page = shade.GameObject;
        page.SortOrder = 300;
        GameObject card = Ui.Panel(scene, page, Name + "Card", new RectF(20, 40, 500, 880), Theme.Card, 26).GameObject;
        Ui.Label(scene, card, Name + "Title", new RectF(0, 18, 500, 44), "How to play", 32, Theme.Gold);
        float y = 76;
        for (int i = 0; i < Sections.Count; i++)
        {
            (string heading, string body) = Sections[i];
            Ui.Label(scene, card, $"{Name}Heading{i + 1}", new RectF(26, y, 448, 26), heading, 21, Theme.Text, TextAlign.Left);
            // About 46 characters of 17-point text fit a line of 448.
            float bodyHeight = 24 * (1 + (body.Length / 46));
            Ui.Label(scene, card, $"{Name}Text{i + 1}", new RectF(26, y + 28, 448, bodyHeight), body, 17, Theme.Muted, TextAlign.Left, wrap: true);
            y += 28 + bodyHeight + 14;
        }

        Ui.Button(scene, card, Name + "CloseButton", new RectF(150, 800, 200, 60), "Close", Theme.Quiet, Theme.Text, () => page.SetActive(false), sound, 24);
        page.SetActive(false);
        return page;
    }

    /// <summary>Shows the scene's rules page.</summary>
    public static void Open(Scene scene) => scene.FindIncludingInactive(Name)?.SetActive(true);
}
