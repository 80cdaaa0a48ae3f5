/*
 * Plays single Ludo moves on an offline table to check captures, shared squares and the way home.
 * Each test places pieces by path position, hands the turn to a seat, fixes the roll, moves a
 * piece and lets the move settle before it looks at positions, turn and panels. That order
 * matters, since a move uses the current turn and roll. Path positions are counted from each
 * colour's own start, so On converts a shared loop square into the position a given colour has
 * there.
 */
using QuorveMenu;

namespace Quorve.Game.Tests;

public class CaptureAndHomeTests
{
    // Blue's path position for a loop square, and green's.
    private static int On(string colour, int loopSquare) =>
        ((loopSquare - LudoBoard.StartOnLoop[colour]) + LudoBoard.LoopLength) % LudoBoard.LoopLength;

    /// <summary>
    /// Switches turns until the seat comes up, and does nothing if it already has the turn. The
    /// seat must be one that the table's turn reaches, or the loop never ends.
    /// </summary>
    private static void GiveTurnTo(OfflineTable game, int seat)
    {
        while (game.Table.currentlyPlayingNumber != seat)
        {
            game.Table.SwitchTurn();
        }
    }

    [Fact]
    public void Landing_on_a_stack_of_another_colour_sends_all_of_it_home_and_rolls_again()
    {
        using var game = OfflineTable.Open();
        const int square = 30;
        OfflinePieceScript green1 = game.Piece(LudoColors.Green, 1);
        OfflinePieceScript green2 = game.Piece(LudoColors.Green, 2);
        game.Place(green1, On(LudoColors.Green, square));
        game.Place(green2, On(LudoColors.Green, square));
        OfflinePieceScript blue = game.Piece(LudoColors.Blue, 1);
        // Three short of the stack, so that the roll of 3 lands exactly on it.
        game.Place(blue, On(LudoColors.Blue, square) - 3);
        GiveTurnTo(game, 1);
        game.Roll(3);

        blue.MoveLocalPiece(1);
        game.SettleMove();
        // The captured pieces still have to travel back after blue's move has settled; this extra
        // time lets them arrive before their places are checked.
        game.Runtime.Step(3);

        Assert.All([green1, green2], g => Assert.False(g.isOpen));
        Assert.All([green1, green2], g => Assert.True(System.Numerics.Vector2.Distance(g.BoardPosition, g.myBase) <= LudoPiece.ArrivalDistance));
        var detector = game.Phone.Get<CollosionDetector>("Square" + square);
        Assert.Equal([blue], detector.firstOnes);
        // Blue keeps the turn with the roll cleared: the capture earns another throw.
        Assert.Equal(1, game.Table.currentlyPlayingNumber);
        Assert.False(game.Table.alreadyRolled);
    }

    [Fact]
    public void Passing_over_a_piece_captures_nothing()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript green = game.Piece(LudoColors.Green, 1);
        game.Place(green, On(LudoColors.Green, 30));
        OfflinePieceScript blue = game.Piece(LudoColors.Blue, 1);
        // Two short of green with a roll of 4, so blue passes over it and ends two squares beyond.
        game.Place(blue, On(LudoColors.Blue, 30) - 2);
        GiveTurnTo(game, 1);
        game.Roll(4);

        blue.MoveLocalPiece(1);
        game.SettleMove();

        Assert.True(green.isOpen);
        Assert.Equal(On(LudoColors.Green, 30), green.currentPosition);
        // With no capture the turn goes on to the next seat.
        Assert.Equal(2, game.Table.currentlyPlayingNumber);
    }

    [Fact]
    public void A_piece_joins_its_own_colour_and_a_safe_square_is_shared()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript first = game.Piece(LudoColors.Red, 1);
        OfflinePieceScript second = game.Piece(LudoColors.Red, 2);
        game.Place(first, 10);
        game.Place(second, 7);
        game.Roll(3);

        game.Phone.Click(second.GameObject);
        game.SettleMove();

        Assert.Equal(10, first.currentPosition);
        // The square lists its pieces in order of arrival, so the piece that just moved comes
        // last.
        Assert.Equal([first, second], game.Phone.Get<CollosionDetector>("Square10").firstOnes);

        // Blue's start square is a safe square: a red piece ending there leaves the blue piece alone.
        // A tap on the stack moves the piece drawn on top, the one that arrived last.
        OfflinePieceScript blue = game.Piece(LudoColors.Blue, 1);
        game.Place(blue, 0);
        // The plain move before this one passed the turn on, so red has to be given it back.
        GiveTurnTo(game, 0);
        game.Roll(3);
        game.Phone.Click(second.GameObject);
        game.SettleMove();

        // Only the later arrival moved, 10 + 3 = 13, which is the square where blue stands at its
        // own position 0.
        Assert.Equal(13, second.currentPosition);
        Assert.Equal(10, first.currentPosition);
        Assert.True(blue.isOpen);
    }

    [Fact]
    public void Every_piece_home_rolls_again_and_the_fourth_red_wins_and_pays_once()
    {
        using var game = OfflineTable.Open();
        int before = game.Manager.GetCurrentBalance();
        for (int serial = 1; serial <= 4; serial++)
        {
            OfflinePieceScript piece = game.Piece(LudoColors.Red, serial);
            // One step from home: 55 + 1 = 56, the last path position, so a roll of 1 brings the
            // piece in.
            game.Place(piece, 55);
            GiveTurnTo(game, 0);
            game.Roll(1);

            game.Phone.Click(piece.GameObject);
            game.SettleMove();

            Assert.Equal(56, piece.currentPosition);
            // Red still has the turn after each arrival, the extra throw for coming home.
            Assert.Equal(0, game.Table.currentlyPlayingNumber);
            Assert.Equal(serial == 4, game.Phone.IsShown("YouWonPanel"));
        }

        // Leaves time for a second payout to show itself; the balance must have risen by a single
        // prize of 20.
        game.Runtime.Step(10);
        Assert.Equal(before + 20, game.Manager.GetCurrentBalance());
        Assert.Equal(1, game.Count("You won!"));
        Assert.Equal(1, game.Count("Crediting winners here"));
        Assert.False(game.Phone.IsShown("YouLostPanel"));
        Assert.Equal(4, game.Phone.Get<WinnerDetector>("HomeRED").firstOnes.Count);
    }

    [Fact]
    public void Four_pieces_of_another_colour_home_show_the_lost_panel()
    {
        using var game = OfflineTable.Open();
        int before = game.Manager.GetCurrentBalance();
        for (int serial = 1; serial <= 3; serial++)
        {
            // Puts three pieces straight onto the last position, so that only the fourth arrival,
            // 53 + 3 = 56, is a real move.
            game.Place(game.Piece(LudoColors.Yellow, serial), 56);
        }

        // The fourth comes home by a move of yellow's.
        OfflinePieceScript last = game.Piece(LudoColors.Yellow, 4);
        game.Place(last, 53);
        GiveTurnTo(game, 3);
        game.Roll(3);
        last.MoveLocalPiece(3);
        game.SettleMove();

        Assert.True(game.Phone.IsShown("YouLostPanel"));
        Assert.False(game.Phone.IsShown("YouWonPanel"));
        Assert.Equal(before, game.Manager.GetCurrentBalance());
    }
}
