/*
 * Checks how far a piece travels for a roll and when a move is refused, with pieces placed by hand
 * and rolls chosen by the test. A path runs from position 0 to 56, and a piece in base is not
 * open. Most tests tap or move a piece, wait for it to settle and then read its position, the turn
 * and the log, which gains one line per hop. Refused moves are checked for leaving position and
 * turn as the rules say.
 */
using QuorveMenu;

namespace Quorve.Game.Tests;

public class PieceMoveTests
{
    /// <summary>
    /// The first hop out of base reaches position 0, so a roll of 4 makes four hops and lands on 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    public void Leaving_base_costs_one_hop(int roll, int landsOn)
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript piece = game.Piece(LudoColors.Red, 1);
        game.Roll(roll);

        game.Phone.Click(piece.GameObject);
        game.SettleMove();

        Assert.True(piece.isOpen);
        Assert.Equal(landsOn, piece.currentPosition);
        // A piece may rest slightly off the exact point, so the distance is held against the
        // arrival limit.
        Assert.True(System.Numerics.Vector2.Distance(piece.BoardPosition, piece.myPath[landsOn]) <= LudoPiece.ArrivalDistance);
        Assert.Equal(roll, game.Count("red moved"));
        // A six, also one that brings a piece out, gives the seat another roll.
        Assert.Equal(roll == 6 ? 0 : 1, game.Table.currentlyPlayingNumber);
    }

    /// <summary>
    /// From 52 a roll of 4 gives 56 and is played; 5 would give 57, so the piece stays where it is.
    /// </summary>
    [Theory]
    [InlineData(1, 53)]
    [InlineData(4, 56)]
    [InlineData(5, 52)]
    [InlineData(6, 52)]
    public void The_last_position_needs_an_exact_roll(int roll, int endsOn)
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript piece = game.Piece(LudoColors.Red, 2);
        game.Place(piece, 52);
        game.Roll(roll);

        game.Phone.Click(piece.GameObject);
        game.SettleMove();

        Assert.Equal(endsOn, piece.currentPosition);
    }

    [Fact]
    public void A_tap_on_a_finished_piece_passes_the_turn_or_keeps_it_on_a_six()
    {
        // Each half opens its own table, because the first tap passes the turn and would spoil the
        // second case.
        using (var game = OfflineTable.Open())
        {
            OfflinePieceScript home = game.Piece(LudoColors.Red, 1);
            game.Place(home, 56);
            game.Roll(3);
            game.Phone.Click(home.GameObject);

            // Checked without stepping time: a finished piece has no move to wait for, so the tap
            // itself passes the turn.
            Assert.Equal(1, game.Table.currentlyPlayingNumber);
            Assert.Equal(56, home.currentPosition);
        }

        using (var game = OfflineTable.Open())
        {
            OfflinePieceScript home = game.Piece(LudoColors.Red, 1);
            game.Place(home, 56);
            game.Roll(6);
            game.Phone.Click(home.GameObject);

            Assert.Equal(0, game.Table.currentlyPlayingNumber);
            Assert.False(game.Table.alreadyRolled);
            // The seat rolls again; the six it could not use is not left for another tap.
            Assert.Equal(0, game.Table.localRolledNumber);
        }
    }

    [Fact]
    public void A_tap_without_a_roll_or_off_turn_changes_nothing()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript piece = game.Piece(LudoColors.Red, 1);

        game.Phone.Click(piece.GameObject);
        game.Runtime.Step(2);

        Assert.False(piece.isOpen);
        Assert.Contains(LudoPiece.NotYourTurn, game.Phone.Log);

        // The second case has a roll but the wrong seat. The 4 now belongs to blue, and red's tap
        // must not use it up.
        game.Table.SwitchTurn();
        game.Roll(4);
        game.Phone.Click(game.Piece(LudoColors.Red, 2).GameObject);
        Assert.False(game.Piece(LudoColors.Red, 2).isOpen);
        Assert.Equal(4, game.Table.localRolledNumber);
    }

    [Fact]
    public void A_move_of_four_on_the_path_hops_five_times()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript piece = game.Piece(LudoColors.Red, 3);
        game.Place(piece, 10);
        // Counted beforehand so that only sounds from this move are compared.
        int steps = game.Phone.Audio.Played.Count(p => p.Clip == "sounds/step");
        game.Roll(4);

        game.Phone.Click(piece.GameObject);
        game.SettleMove();

        Assert.Equal(14, piece.currentPosition);
        // On the path the hops are one more than the roll, five for a 4, unlike leaving base,
        // where they equal it.
        Assert.Equal(5, game.Count("red moved"));
        Assert.Equal(steps + 5, game.Phone.Audio.Played.Count(p => p.Clip == "sounds/step"));
    }

    [Fact]
    public void A_replayed_move_goes_from_the_senders_start_and_leaves_the_turn_alone()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript piece = game.Piece(LudoColors.Green, 1);
        game.Place(piece, 10);
        // A tuple compares by value, so one assertion covers seat, rolled flag and number.
        var before = (game.Table.currentlyPlayingNumber, game.Table.alreadyRolled, game.Table.localRolledNumber);

        piece.RpcMove(3, 10);
        Assert.True(game.Runtime.RunUntil(() => !piece.rpcInMotion, 10));
        // Time for a turn decision that would come after the motion; none may follow a replayed
        // move.
        game.Runtime.Step(2);

        Assert.Equal(13, piece.currentPosition);
        Assert.Equal(before, (game.Table.currentlyPlayingNumber, game.Table.alreadyRolled, game.Table.localRolledNumber));
        // Count matches whole lines, so the capital M matters: a replay logs a different text from
        // a local move. Three positions again take four hops.
        Assert.Equal(4, game.Count("green Moved"));
    }

    [Fact]
    public void The_computer_cannot_move_a_piece_past_the_end_and_keeps_the_turn()
    {
        using var game = OfflineTable.Open();
        game.Table.SwitchTurn();
        OfflinePieceScript blue = game.Piece(LudoColors.Blue, 1);
        game.Place(blue, 54);
        game.Roll(5);

        // 54 + 5 = 59 is beyond 56. Both calls are refused and the 5 remains, so the seat can
        // still use it on another piece.
        blue.MoveLocalPiece(1);
        blue.MoveLocalPiece(2);

        Assert.Equal(54, blue.currentPosition);
        Assert.Equal(5, game.Table.localRolledNumber);
        Assert.Equal(1, game.Table.currentlyPlayingNumber);
    }
}
