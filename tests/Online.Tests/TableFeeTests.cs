/*
 * Follows a player's chips through the start of a search and the way back out of a waiting room,
 * with phones driven against one server shared by the class. The first test starts below the fee
 * and expects the phone to stay in the lobby. The other two enter a waiting room, read the balance
 * there, leave, and read it again once the client is back in the lobby.
 */
using Mervane;

namespace Quorve.Online.Tests;

/// <summary>The 10-chip table fee: taken before a Ludo search, back when the player leaves the waiting room.</summary>
public sealed class TableFeeTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// 9 is one chip short of the fee and 0 is an empty purse; the private search logs a different
    /// text from the public one.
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

        phones.Step(2);
        Assert.Equal(balance, ann.Balance);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), ann.Text("BalanceText"));
        Assert.Equal(RelayConnect.NotEnoughChipsText, ann.Text("LobbyMessage"));
        Assert.Contains(logged, ann.Log);
        Assert.True(ann.Client.InLobby);
        Assert.DoesNotContain(ann.Log, l => l.StartsWith("Logged in with: ", StringComparison.Ordinal));
        // Looks at every waiting room, as the private join names no size that would point to one.
        Assert.All(OnlinePhone.WaitingRooms.Values, room => Assert.False(ann.IsShown(room)));
    }

    [Fact]
    public void The_last_ten_chips_pay_for_a_table_and_come_back_when_the_player_leaves_its_waiting_room()
    {
        using var phones = new Phones(server);
        // Exactly the fee, the smallest balance that may search: 10 - 10 leaves 0, and leaving
        // brings it back to 10.
        OnlinePhone ann = phones.Join("ANN", 10);

        ann.SearchPublicTable(4);
        phones.Until(() => ann.Client.InRoom, "ANN at a table", Phones.Hold);
        Assert.Equal(0, ann.Balance);
        Assert.Equal("0", ann.Text("BalanceText"));
        Assert.Equal("ANN,-,-,-", ann.Seated(4));

        ann.LeaveWaitingRoom(4);
        phones.Until(() => ann.Client.InLobby, "ANN back in the lobby");
        Assert.Equal(10, ann.Balance);
        Assert.Equal("10", ann.Text("BalanceText"));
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

        ann.LeaveWaitingRoom(2);
        phones.Until(() => ann.Client.InLobby, "ANN back in the lobby");
        // A refund given without a fee would show 30 here.
        Assert.Equal(20, ann.Balance);
        Assert.Equal("20", ann.Text("BalanceText"));
        Assert.False(ann.IsShown("ChessWaitingRoom"));
        Assert.False(ann.IsShown("TwoPlayersWaitingRoom"));
    }
}
