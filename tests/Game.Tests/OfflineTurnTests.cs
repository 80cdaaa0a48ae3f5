/*
 * Checks whose turn it is at the offline table and what ends or extends a turn: the countdown, a
 * six, auto-play and the computer. Seats are numbered 0 to 3, red, blue, green and yellow, with
 * the local player at 0. Most tests open the table with the computer's moves cancelled, set a roll
 * by hand and step simulated time past the limit. Tables opened with computerPlays let it act by
 * itself.
 */
using QuorveMenu;

namespace Quorve.Game.Tests;

public class OfflineTurnTests
{
    /// <summary>
    /// Returns the starting seat plus one seat for each countdown, so four turns give five entries.
    /// Each step is slightly longer than a turn and crosses one expiry; the computer must be
    /// inactive, or its moves would change the order.
    /// </summary>
    private static List<int> SeatsOverCountdowns(OfflineTable game, int turns)
    {
        var seats = new List<int> { game.Table.currentlyPlayingNumber };
        for (int i = 0; i < turns; i++)
        {
            game.Runtime.Step(LudoOfflineRoom.TurnSeconds + 0.05);
            seats.Add(game.Table.currentlyPlayingNumber);
        }

        return seats;
    }

    /// <summary>
    /// Only a stored 2 means two colours, seats 0 and 2; unknown values such as 0 and 7 play with
    /// all four.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 3, 0 })]
    [InlineData(0, new[] { 0, 1, 2, 3, 0 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 0 })]
    [InlineData(2, new[] { 0, 2, 0, 2, 0 })]
    public void The_turn_order_of_each_mode(int storedMode, int[] expected)
    {
        using var game = OfflineTable.Open(colours: storedMode);

        Assert.Equal(expected, SeatsOverCountdowns(game, 4));
        Assert.Equal(storedMode == 2, game.Table.TwoPlayerMode);
        Assert.Equal(storedMode != 2, game.Phone.IsShown("BlueSeat"));
        Assert.Equal(storedMode != 2, game.Phone.IsShown("YellowSeat"));
        Assert.Equal(storedMode != 2, game.Phone.IsShown("BLUEPiece1"));
        // The avatar is set even when the seat is hidden in the two-colour game.
        Assert.NotNull(game.Phone.Get<Quorve.Platform.Image>("BlueSeatAvatar").sprite);
    }

    [Fact]
    public void A_local_turn_that_runs_out_switches_auto_play_on_and_discards_the_roll()
    {
        using var game = OfflineTable.Open();
        game.Phone.Click("LocalDiceButton");
        Assert.True(game.Table.alreadyRolled);
        Assert.False(game.Computer.localAuto);

        // The table opened 2 s ago, behind its loading screen.
        game.Runtime.Step(17.5);
        // About 19.5 s of the turn have gone, counting the time behind the loading screen. The
        // next 0.6 s carry it past the limit.
        Assert.Equal(0, game.Table.currentlyPlayingNumber);
        game.Runtime.Step(0.6);

        Assert.Equal(1, game.Table.currentlyPlayingNumber);
        Assert.True(game.Computer.localAuto);
        Assert.True(game.Phone.Get<Quorve.Platform.Toggle>("AutoToggle").isOn);
        Assert.False(game.Table.alreadyRolled);
        Assert.Equal(0, game.Table.localRolledNumber);
    }

    [Fact]
    public void The_dice_button_rolls_once_per_turn_and_not_on_a_computer_turn()
    {
        using var game = OfflineTable.Open(seed: 9);
        game.Phone.Click("LocalDiceButton");
        int first = game.Table.localRolledNumber;
        game.Phone.Click("LocalDiceButton");

        Assert.InRange(first, 1, 6);
        Assert.Equal(first, game.Table.localRolledNumber);
        // A second roll could give the same number by chance and go unnoticed above, so the log is
        // counted as well.
        Assert.Equal(1, game.Count("Rolled on dice: " + first));
        Assert.All(game.Table.localPieces, p => Assert.True(p.GetComponent<LudoPiece>()!.moveHighlight!.ActiveSelf));

        game.Table.SwitchTurn();
        // Clears the flag that would also block a roll, leaving the turn as the only reason for
        // the button to do nothing.
        game.Table.alreadyRolled = false;
        game.Phone.Click("LocalDiceButton");
        Assert.False(game.Table.alreadyRolled);
    }

    [Fact]
    public void An_extra_local_roll_has_no_time_limit()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript piece = game.Piece(LudoColors.Red, 1);
        game.Roll(6);
        game.Phone.Click(piece.GameObject);
        game.SettleMove();

        Assert.False(game.Phone.IsShown("RedSeatTimeOut"));
        // More than two full turns, yet red keeps the seat and auto-play stays off, because no
        // countdown runs during the extra roll.
        game.Runtime.Step(45);

        Assert.Equal(0, game.Table.currentlyPlayingNumber);
        Assert.False(game.Computer.localAuto);
    }

    [Fact]
    public void A_countdown_that_runs_out_during_a_move_passes_the_turn_when_the_move_ends()
    {
        using var game = OfflineTable.Open();
        game.Table.SwitchTurn();
        OfflinePieceScript blue = game.Piece(LudoColors.Blue, 1);
        // Leaves about 0.3 s of blue's turn, so the countdown ends within the next half second,
        // while the piece is still moving.
        game.Runtime.Step(19.7);
        game.Roll(6);

        blue.MoveLocalPiece(1);
        game.Runtime.Step(0.5);
        Assert.True(blue.executedOnce);
        Assert.Equal(1, game.Table.currentlyPlayingNumber);
        game.SettleMove();

        // Without the wait, the six would have given blue another roll after green's turn had begun.
        Assert.Equal(2, game.Table.currentlyPlayingNumber);
        Assert.False(game.Table.alreadyRolled);
        // Green gets a whole countdown of its own, counted from when blue's move ended, before
        // yellow follows.
        game.Runtime.Step(LudoOfflineRoom.TurnSeconds + 0.1);
        Assert.Equal(3, game.Table.currentlyPlayingNumber);
    }

    [Fact]
    public void The_computer_leaves_red_alone_until_auto_play_and_then_plays_it()
    {
        using var game = OfflineTable.Open(computerPlays: true);
        Assert.True(game.Phone.IsShown("LoadingScreen"));
        game.Runtime.Step(2.1);
        Assert.False(game.Phone.IsShown("LoadingScreen"));

        // Together with the loading time this is about 19 s, still within red's first turn, so the
        // silence cannot come from the turn having passed.
        game.Runtime.Step(17);
        Assert.False(game.Table.alreadyRolled);
        Assert.DoesNotContain("Trying to roll them dice", game.Phone.Log);

        game.Phone.Click("AutoToggle");
        Assert.True(game.Computer.localAuto);
        game.Runtime.Step(3.1);
        Assert.Contains("Trying to roll them dice", game.Phone.Log);
    }

    [Fact]
    public void In_two_colours_the_computer_plays_only_green()
    {
        using var game = OfflineTable.Open(colours: 2, computerPlays: true);
        var seats = new HashSet<int>();
        // Samples the seat every half second for 300 s of play, long enough for many turns.
        for (int i = 0; i < 600; i++)
        {
            game.Runtime.Step(0.5);
            seats.Add(game.Table.currentlyPlayingNumber);
        }

        // A hash set has no fixed order, so the seats are sorted before the comparison.
        Assert.Equal([0, 2], seats.Order());
        Assert.All(game.Pieces.Where(p => p.colorTag is LudoColors.Blue or LudoColors.Yellow), p => Assert.False(p.isOpen));
    }

    [Fact]
    public void A_six_that_a_piece_cannot_use_gives_a_new_roll_and_moves_nothing_by_itself()
    {
        using var game = OfflineTable.Open();
        OfflinePieceScript nearHome = game.Piece(LudoColors.Red, 1);
        OfflinePieceScript other = game.Piece(LudoColors.Red, 2);
        game.Place(nearHome, 53);
        game.Place(other, 10);
        game.Roll(6);

        // 53 + 6 = 59 lies beyond the last position, 56. The six is used up and the turn stays
        // with red.
        nearHome.MoveLocalPiece();
        Assert.Equal(0, game.Table.currentlyPlayingNumber);
        Assert.False(game.Table.alreadyRolled);

        // Without rolling again, a tap on a piece that could move must not use the six that was refused.
        other.MoveLocalPiece();
        game.Runtime.Step(1);
        Assert.Equal(10, other.currentPosition);
        Assert.Equal(0, game.Table.currentlyPlayingNumber);

        // A fresh roll moves the same piece from 10 to 14, which shows that only the missing roll
        // had held it back.
        game.Roll(4);
        other.MoveLocalPiece();
        game.SettleMove();
        Assert.Equal(14, other.currentPosition);
    }
}
