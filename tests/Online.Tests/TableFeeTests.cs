/*
 * Follows the 10-chip fee of a Ludo table through its outcomes, by driving simulated phones
 * against one shared server and reading each phone's balance, its held fee and the texts on its
 * screen. A search moves 10 chips from the balance to the held fee. Leaving the waiting room,
 * losing the connection or restarting the app moves them back, while entering the game leaves them
 * held. Each test makes its own set of phones, so only the server is shared. Several tests let
 * time run on after the expected result, so that a second refund or a late search would show.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>
/// The 10-chip table fee: taken before a Ludo search and held in the store, back when the player leaves
/// the waiting room, taken into the game still held, and back at the next start when the app was killed first.
/// </summary>
public sealed class TableFeeTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// The amount is written out here, so this text has to change together with
    /// RelayConnect.TableFee.
    /// </summary>
    private const string BackLine = "Your 10 chips from a table that never started are back.";

    /// <summary>
    /// A balance of 9 is one chip short of the fee and 0 is an empty purse. The private table logs
    /// a different line from the public one, though the message on screen is the same for both.
    /// </summary>
    public static TheoryData<int, bool, string> TooFewChips => new()
    {
        { 9, false, "Not enough balance, watch an ad to get 20 Chips" },
        { 0, false, "Not enough balance, watch an ad to get 20 Chips" },
        { 9, true, "Not enough balance, add points from main menu" },
    };

    [Theory]
    [MemberData(nameof(TooFewChips))]
    public void Too_few_chips_start_no_search_take_nothing_and_say_why(int balance, bool isPrivate, string logged)
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN", balance);
        if (isPrivate)
        {
            ann.JoinPrivateTable("FRIENDS");
        }
        else
        {
            ann.SearchPublicTable(4);
        }

        // Two seconds give a wrongly started search time to show itself; without them the checks
        // below could pass too early.
        phones.Step(2);
        Assert.Equal(balance, ann.Balance);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), ann.Text("BalanceText"));
        Assert.Equal(RelayConnect.NotEnoughChipsText, ann.Text("LobbyMessage"));
        Assert.Contains(logged, ann.Log);
        Assert.True(ann.Client.InLobby);
        Assert.DoesNotContain(ann.Log, l => l.StartsWith("Logged in with: ", StringComparison.Ordinal));
        Assert.All(OnlinePhone.WaitingRooms.Values, room => Assert.False(ann.IsShown(room)));
    }

    [Fact]
    public void The_last_ten_chips_pay_for_a_table_and_come_back_when_the_player_leaves_its_waiting_room()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN", 10);

        ann.SearchPublicTable(4);
        // Game time is held because a player alone at a table starts looking for another after 2
        // to 4 seconds, which would disturb the checks below.
        phones.Until(() => ann.Client.InRoom, "ANN at a table", Phones.Hold);
        Assert.Equal(0, ann.Balance);
        Assert.Equal("0", ann.Text("BalanceText"));
        Assert.Equal(RelayConnect.TableFee, ann.HeldFee);
        // A dash marks a free seat, so this is ANN alone at a table for four.
        Assert.Equal("ANN,-,-,-", ann.Seated(4));

        ann.LeaveWaitingRoom(4);
        phones.Until(() => ann.Client.InLobby, "ANN back in the lobby");
        Assert.Equal(10, ann.Balance);
        Assert.Equal("10", ann.Text("BalanceText"));
        Assert.Equal(0, ann.HeldFee);
        Assert.False(ann.IsShown("FourPlayersWaitingRoom"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_connection_gives_the_fee_back_once_right_after_the_press_and_in_the_waiting_room(bool atTheTable)
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN", 20);

        // Right after the press the search may still be looking or may have reached a table as the
        // connection closes; either way the fee comes back once.
        ann.SearchPublicTable(4);
        if (atTheTable)
        {
            phones.Until(() => ann.Client.InRoom, "ANN at a table", Phones.Hold);
        }

        // The fee is gone as soon as the search is asked for, 20 - 10 = 10, whether or not a table
        // has been reached.
        Assert.Equal(10, ann.Balance);
        ann.Client.Disconnect();
        phones.Until(() => ann.Logged(nameof(DisconnectCause.DisconnectByClientLogic)) && ann.Balance == 20, "ANN's connection gone and the fee back");
        // One more second lets a second refund show: the balance would then be 30, not 20.
        phones.Step(1);
        Assert.False(ann.Client.InRoom);
        Assert.Equal(20, ann.Balance);
        Assert.Equal("20", ann.Text("BalanceText"));
        Assert.Equal(0, ann.HeldFee);
        Assert.False(ann.IsShown("FourPlayersWaitingRoom"));
    }

    [Fact]
    public void Chess_is_free_so_leaving_its_waiting_room_gives_nothing_back()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");

        ann.Click("FindChessButton");
        phones.Until(() => ann.Client.InRoom, "ANN in a chess room", Phones.Hold);
        Assert.Equal(20, ann.Balance);
        Assert.True(ann.IsShown("ChessWaitingRoom"));

        // Chess shares the two-seat leave with Ludo, so both two-seat waiting rooms are checked to
        // be hidden afterwards.
        ann.LeaveWaitingRoom(2);
        phones.Until(() => ann.Client.InLobby, "ANN back in the lobby");
        Assert.Equal(20, ann.Balance);
        Assert.Equal("20", ann.Text("BalanceText"));
        Assert.False(ann.IsShown("ChessWaitingRoom"));
        Assert.False(ann.IsShown("TwoPlayersWaitingRoom"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fee_taken_by_a_search_of_an_app_that_was_killed_comes_back_once_at_its_next_start(bool atTheTable)
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN", 20);
        // The store outlives the phone: it carries the lowered balance and the held fee into the
        // next start.
        ISettingsStore store = ann.Store;

        ann.SearchPublicTable(4);
        if (atTheTable)
        {
            phones.Until(() => ann.Client.InRoom, "ANN at a table", Phones.Hold);
        }

        Assert.Equal(10, ann.Balance);
        // Killed: no leave, no frame more, nothing given back.
        phones.Close(ann);
        // Read straight from the store, since the phone is gone: the 20 seen after the restart
        // must come from the refund, not from a balance that was never saved.
        Assert.Equal(10, OnlinePhone.Entry(store).Read());

        OnlinePhone again = phones.Start("ANN", store: store);
        Assert.True(again.IsShown("HeldFeeBackPanel"));
        Assert.Equal(BackLine, again.Text("HeldFeeBackText"));
        Assert.Equal(20, again.Balance);
        Assert.Equal("20", again.Text("BalanceText"));
        Assert.Contains(again.Log, l => l.StartsWith("the held table fee of 10 chips is back", StringComparison.Ordinal));
        again.Click("HeldFeeBackOkButton");
        again.ConfirmName("ANN");
        phones.Until(() => again.Client.InLobby, "ANN back in the lobby after the restart");
        Assert.Equal(20, again.Balance);

        phones.Close(again);
        // A third start on the same store proves the refund also cleared the held fee; otherwise
        // the panel would show again and the balance would reach 30.
        OnlinePhone third = phones.Start("ANN", store: store);
        Assert.False(third.IsShown("HeldFeeBackPanel"));
        Assert.Equal(20, third.Balance);
    }

    [Fact]
    public void A_table_that_goes_into_its_game_takes_the_fee_along_still_held()
    {
        using var phones = new Phones(server);
        OnlinePhone[] pair = [phones.Join("ANN"), phones.Join("BOB")];

        pair[0].SearchPublicTable(2);
        // ANN must be seated before BOB searches, or each could make a table of their own.
        phones.Until(() => pair[0].InRoom == 1, "ANN at a table", Phones.Hold);
        pair[1].SearchPublicTable(2);
        phones.Until(() => pair.All(p => p.SceneNumber == TableGame.SceneOf(2)), "both in the game scene", Phones.Fast);

        // Nothing is spent by the move into the game; the table spends the fee when its round starts.
        Assert.All(pair, p => Assert.Equal(10, p.Balance));
        // The 10 chips held and the 10 in the balance add up to the 20 each player joined with.
        Assert.All(pair, p => Assert.Equal(RelayConnect.TableFee, HeldTableFee.For(p.Runtime).Held));
    }
}
