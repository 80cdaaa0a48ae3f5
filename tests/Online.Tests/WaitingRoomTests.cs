/*
 * Checks the seats and the countdown of a 4-seat waiting room, with several phones on one test
 * server. Each test makes its own Phones, joins named players and seats them through SitDown, then
 * has one leave and watches what the others show. Seats are read as one string in seat order with
 * "-" for a free one, and the balance tells whether a player's entry was spent: 20 outside a game,
 * 10 once in it. SitDown must finish before a test reads seats, since it waits until the phones
 * agree.
 */
using Mervane;
using Quorve.Game.Scenes;

namespace Quorve.Online.Tests;

/// <summary>A waiting room whose players come and go: seats follow who is there, and only a full room counts down.</summary>
public sealed class WaitingRoomTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>Each phone in turn searches a 4-seat table and waits until all so far sit at one.</summary>
    private static void SitDown(Phones phones, IEnumerable<OnlinePhone> arriving)
    {
        foreach (OnlinePhone phone in arriving)
        {
            // Phones arrive one at a time, so the order of the list becomes the order of the
            // seats.
            phone.SearchPublicTable(4);
            // Counts the phones in rooms and waits until each of them reports that number: with
            // three in, each must say 3. This holds only while they share one room, so a phone
            // sitting elsewhere would make the wait fail.
            phones.Until(() => phone.Client.InRoom && phones.Where(p => p.Client.InRoom).All(p => p.InRoom == phones.Count(q => q.Client.InRoom)), phone.Name + " at the table", Phones.Hold);
        }
    }

    [Fact]
    public void A_player_who_leaves_frees_the_seat_on_the_other_phones_and_a_newcomer_takes_it()
    {
        using var phones = new Phones(server);
        OnlinePhone ava = phones.Join("AVA");
        OnlinePhone ben = phones.Join("BEN");
        OnlinePhone cal = phones.Join("CAL");
        OnlinePhone dot = phones.Join("DOT");
        SitDown(phones, [ava, ben, cal]);
        Assert.All(new[] { ava, ben, cal }, p => Assert.Equal("AVA,BEN,CAL,-", p.Seated(4)));

        ben.LeaveWaitingRoom(4);
        // The seats close up rather than leave a gap: CAL moves from third to second, and the free
        // seats stay at the end.
        phones.Until(() => ava.Seated(4) == "AVA,CAL,-,-" && cal.Seated(4) == "AVA,CAL,-,-", "BEN's seat free on AVA's and CAL's phones", Phones.Hold);
        Assert.Equal(20, ben.Balance);
        Assert.False(ben.IsShown("FourPlayersWaitingRoom"));

        SitDown(phones, [dot]);
        Assert.All(new[] { ava, cal, dot }, p => Assert.Equal("AVA,CAL,DOT,-", p.Seated(4)));
        Assert.Equal(ava.Client.CurrentRoom!.Name, dot.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void A_countdown_stops_when_a_player_leaves_and_starts_again_once_the_table_is_full()
    {
        using var phones = new Phones(server);
        OnlinePhone[] four = [phones.Join("AVA"), phones.Join("BEN"), phones.Join("CAL"), phones.Join("DOT")];
        OnlinePhone eve = phones.Join("EVE");
        // Game time holds while they sit down and count down, so the countdown waits for the leave.
        SitDown(phones, four);
        phones.Until(() => four.All(p => p.Text(RelayConnect.StartingTimerName) == "Starting in 3"), "the countdown on every phone", Phones.Hold);

        four[3].LeaveWaitingRoom(4);
        OnlinePhone[] stayed = four[..3];
        phones.Until(() => stayed.All(p => p.InRoom == 3 && p.Text(RelayConnect.StartingTimerName) == ""), "the countdown to stop", Phones.Hold);
        // Five seconds outlast the count of 3, so a countdown still running would have loaded the
        // game by the checks below.
        phones.Step(5);
        Assert.All(phones, p => Assert.Equal(MenuScene.Number, p.SceneNumber));
        Assert.All(stayed, p => Assert.Equal("", p.Text(RelayConnect.StartingTimerName)));
        Assert.All(stayed, p => Assert.Equal("AVA,BEN,CAL,-", p.Seated(4)));
        Assert.All(stayed, p => Assert.DoesNotContain("Load ludo 4p scene here", p.Log));
        Assert.True(stayed[0].Client.CurrentRoom!.IsOpen);

        SitDown(phones, [eve]);
        OnlinePhone[] table = [.. stayed, eve];
        // EVE makes four again, and this wait runs with Phones.Fast because the new countdown has
        // to run out.
        phones.Until(() => table.All(p => p.SceneNumber == OnlineTableScene.Ludo4pNumber), "the new four in the game", Phones.Fast);
        Assert.Equal(MenuScene.Number, four[3].SceneNumber);
        Assert.Equal(20, four[3].Balance);
        Assert.All(table, p => Assert.Equal(10, p.Balance));
    }
}
