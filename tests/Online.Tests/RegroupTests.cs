using Mervane;
using Quorve.Game.Scenes;

namespace Quorve.Online.Tests;

/// <summary>Public tables that stay short: their players look for fuller ones, so nobody waits for ever beside another half-empty table.</summary>
public sealed class RegroupTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const string Regrouped = "nobody came to the table for a while; looking for a fuller one";

    [Fact]
    public void Two_players_alone_at_two_tables_end_up_at_one_and_it_fills_and_starts()
    {
        using var phones = new Phones(server);
        OnlinePhone ava = phones.Join("AVA");
        OnlinePhone ben = phones.Join("BEN");
        OnlinePhone cal = phones.Join("CAL");
        OnlinePhone dot = phones.Join("DOT");
        ava.SearchPublicTable(4);
        phones.Until(() => ava.Client.InRoom, "AVA at a table", Phones.Hold);
        // Hidden for a moment, AVA's table is not found, so BEN makes a second one, as two players who search at once do.
        Assert.True(ava.Client.SetRoomFlags(isOpen: null, isVisible: false));
        phones.Until(() => ava.Client.CurrentRoom!.IsVisible == false, "AVA's table hidden", Phones.Hold);
        ben.SearchPublicTable(4);
        phones.Until(() => ben.Client.InRoom, "BEN at a table", Phones.Hold);
        Assert.NotEqual(ava.Client.CurrentRoom!.Name, ben.Client.CurrentRoom!.Name);
        Assert.True(ava.Client.SetRoomFlags(isOpen: null, isVisible: true));

        phones.Until(() => ava.InRoom == 2 && ben.InRoom == 2, "AVA and BEN at one table", Phones.Fast);
        Assert.Equal(ava.Client.CurrentRoom!.Name, ben.Client.CurrentRoom!.Name);
        OnlinePhone[] pair = [ava, ben];
        Assert.Contains(pair, p => p.Logged(Regrouped));
        Assert.All(pair, p => Assert.Equal(10, p.Balance));
        Assert.All(pair, p => Assert.True(p.IsShown("FourPlayersWaitingRoom")));

        cal.SearchPublicTable(4);
        phones.Until(() => cal.InRoom == 3, "CAL at the table", Phones.Hold);
        dot.SearchPublicTable(4);
        phones.Until(() => phones.All(p => p.SceneNumber == OnlineTableScene.Ludo4pNumber), "the four in the game", Phones.Fast);
        Assert.Single(phones.Select(p => p.Client.CurrentRoom!.Name).Distinct());
        Assert.All(phones, p => Assert.Equal(10, p.Balance));
    }

    [Fact]
    public void A_lone_player_in_a_quiet_lobby_moves_less_and_less_often_and_keeps_a_table()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");
        ann.SearchPublicTable(4);
        phones.Until(() => ann.Client.InRoom, "ANN at a table", Phones.Hold);

        // Alone, the first move comes 2 to 4 s on, the next 4 to 8 s after that, the third 8 to 16 s after
        // that, the fourth 16 to 32 s after that: two or three in 24 s (moves every 2 to 4 s would make six or more).
        phones.Step(24);
        int moves = ann.Log.Count(l => l == Regrouped);
        Assert.InRange(moves, 2, 3);
        phones.Until(() => ann.Client.InRoom, "ANN at a table again");
        Assert.True(ann.IsShown("FourPlayersWaitingRoom"));
        Assert.Equal(10, ann.Balance);

        ann.LeaveWaitingRoom(4);
        phones.Until(() => ann.Client.InLobby, "ANN back in the lobby");
        Assert.Equal(20, ann.Balance);
        phones.Step(10);
        Assert.Equal(moves, ann.Log.Count(l => l == Regrouped));
    }
}
