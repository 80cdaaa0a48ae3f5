using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Game.Tests;

/// <summary>
/// The computer seat's choice of piece at a table of four: a capture, then home, then out of base (a piece
/// leaves base with any roll here), then a safe landing, then the piece furthest on.
/// </summary>
public sealed class ComputerSeatPlayerTests
{
    /// <summary>Red's pieces (path positions, -1 in base), a blue piece's path position (-1: none out), the roll, and the red piece chosen (-1: none).</summary>
    public static TheoryData<string, int[], int, int, int> Choices => new()
    {
        // Blue's path position 1 is square 14: the piece at 10 captures it with a 4, though the one at 20 is further on.
        { "a capture before the piece furthest on", [10, 20, -1, -1], 1, 4, 0 },
        { "home before out of base and a safe square", [50, -1, 2, -1], -1, 6, 0 },
        { "out of base before a safe square and the piece furthest on", [-1, 2, 30, -1], -1, 6, 0 },
        // Square 8 is a star; 36 is not.
        { "a safe square before the piece furthest on", [2, 30, 10, 11], -1, 6, 0 },
        { "the piece furthest on", [3, 15, 30, 40], -1, 2, 3 },
        // A piece home has nowhere to go, and 55 cannot go 3.
        { "nothing when no piece may move", [56, 56, 56, 55], -1, 3, -1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_computer_seat_takes_the_best_move_the_board_gives(string why, int[] red, int blue, int roll, int expected)
    {
        LudoPosition position = LudoPosition.Start(LudoRules.FourSeats);
        for (int piece = 0; piece < red.Length; piece++)
        {
            if (red[piece] >= 0)
            {
                position = position.With(0, piece, LudoPiecePlace.OnPath(red[piece]));
            }
        }

        if (blue >= 0)
        {
            position = position.With(1, 0, LudoPiecePlace.OnPath(blue));
        }

        LudoMove? chosen = ComputerSeatPlayer.Choose(position, 0, roll);
        Assert.True((chosen?.Piece ?? -1) == expected, $"{why}: chose piece {chosen?.Piece ?? -1}, expected {expected}");
        if (chosen is LudoMove move)
        {
            Assert.Contains(move, position.LegalMoves(0, roll));
        }
    }
}
