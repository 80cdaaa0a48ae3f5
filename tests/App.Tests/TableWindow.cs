using System.Globalization;
using System.Numerics;
using Quorve.Game.Assets;
using QuorveMenu;

namespace Quorve.App.Tests;

/// <summary>What the window tests do at an online Ludo table of two, and read back from a copy's log.</summary>
internal static class TableWindow
{
    public const string RolledLine = "Rolled on dice: ";

    // Each copy rolls with its own die and taps its own pieces: the four in base and the square a piece leaves base to.
    private static readonly string[] s_Taps =
        [.. Enumerable.Range(1, 4).Select(serial => At(OnScreen(LudoBoard.BasePlace(LudoColors.Red, serial)))), At(OnScreen(LudoBoard.PathOf(LudoColors.Red)[5]))];

    /// <summary>
    /// ANNA (copy a) and BORIS (copy b) confirm their names; ANNA makes a private table of two by its
    /// name and BORIS types the same name and never picks the size; then the seats fill and the round starts.
    /// A tab pressed twice stays on its page: a press that a busy frame loses would otherwise leave the
    /// copy on the public page, where the name's field is the public table's button.
    /// </summary>
    public static string[] MeetAtPrivateTable(string table) =>
    [
        "a click 270 502", "a type ANNA", "a click 270 597",
        "b click 270 502", "b type BORIS", "b click 270 597",
        "wait 4",
        "a click 95 228", "a click 434 180", "wait 1", "a click 434 180", "wait 2", "a click 191 286", $"a type {table}", "a click 416 286",
        "wait 2",
        "b click 434 180", "wait 1", "b click 434 180", "wait 2", "b click 191 286", $"b type {table}", "b click 416 286",
        "wait 12",
    ];

    /// <summary>One turn of a copy: a tap of its die, then of each of its pieces that may move.</summary>
    public static string[] Turn(string who) => [$"{who} click 213 815", "wait 0.3", .. s_Taps.Select(t => $"{who} click {t}")];

    /// <summary>The moves a log shows, in order: each a run of hops of the local (red) or the other (green) colour.</summary>
    public static List<(bool Own, int Hops)> Moves(IEnumerable<string> log)
    {
        var moves = new List<(bool Own, int Hops)>();
        foreach (string line in log)
        {
            bool? own = line.EndsWith(" red moved", StringComparison.Ordinal) ? true : line.EndsWith(" green Moved", StringComparison.Ordinal) ? false : null;
            if (own is not bool mine)
            {
                continue;
            }

            if (moves.Count > 0 && moves[^1].Own == mine)
            {
                moves[^1] = (mine, moves[^1].Hops + 1);
            }
            else
            {
                moves.Add((mine, 1));
            }
        }

        return moves;
    }

    /// <summary>Where a point of the board sits in the window: the board fills the width from y 190.</summary>
    private static Vector2 OnScreen(Vector2 cell) => (cell * LudoArt.Cell) + new Vector2(0, 190);

    private static string At(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");
}
