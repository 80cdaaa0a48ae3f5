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
