/*
 * Holds fixed opening lines as from-to square strings, which the program parses and plays from the
 * start position before it adds the drawn moves.
 */
namespace Quorve.Bench.ChessLevels;

/// <summary>Common openings' first moves; each pair adds two fair moves drawn at random, so no two pairs start alike.</summary>
internal static class Openings
{
    /// <summary>
    /// The pair number modulo the table's length picks the line: with 25 lines, pair 27 takes index
    /// 2, so reordering or inserting lines changes which opening a pair gets. Moves alternate from
    /// White and must be legal in sequence; a line of odd length leaves Black to move.
    /// </summary>
    public static readonly string[][] Lines =
    [
        ["e2e4", "e7e5", "g1f3", "b8c6", "f1b5"],
        ["e2e4", "e7e5", "g1f3", "b8c6", "f1c4"],
        ["e2e4", "c7c5", "g1f3", "d7d6", "d2d4"],
        ["e2e4", "c7c5", "b1c3", "b8c6"],
        ["e2e4", "e7e6", "d2d4", "d7d5"],
        ["e2e4", "c7c6", "d2d4", "d7d5"],
        ["e2e4", "d7d5", "e4d5", "d8d5"],
        ["e2e4", "g8f6", "e4e5", "f6d5"],
        ["e2e4", "d7d6", "d2d4", "g8f6", "b1c3"],
        ["d2d4", "d7d5", "c2c4", "e7e6"],
        ["d2d4", "d7d5", "c2c4", "c7c6"],
        ["d2d4", "d7d5", "c2c4", "d5c4"],
        ["d2d4", "g8f6", "c2c4", "e7e6", "b1c3", "f8b4"],
        ["d2d4", "g8f6", "c2c4", "g7g6", "b1c3", "f8g7"],
        ["d2d4", "g8f6", "c2c4", "c7c5", "d4d5"],
        ["d2d4", "f7f5", "g2g3"],
        ["d2d4", "d7d5", "g1f3", "g8f6", "c1f4"],
        ["c2c4", "e7e5", "b1c3"],
        ["c2c4", "c7c5", "g1f3"],
        ["g1f3", "d7d5", "g2g3"],
        ["g1f3", "g8f6", "c2c4", "b7b6"],
        ["e2e4", "e7e5", "f2f4"],
        ["e2e4", "e7e5", "g1f3", "g8f6"],
        ["b2b3", "e7e5", "c1b2"],
        ["e2e4", "g7g6", "d2d4", "f8g7"],
    ];
}
