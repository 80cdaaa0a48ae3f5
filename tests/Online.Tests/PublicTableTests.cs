using Mervane;
using Quorve.Game.Scenes;

namespace Quorve.Online.Tests;

/// <summary>Public Ludo tables: phones that search one after another meet at one table and go into its game together.</summary>
public sealed class PublicTableTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private static readonly string[] s_Names = ["AVA", "BEN", "CAL", "DOT", "EVE", "FAY"];

    public static TheoryData<int, int, string> Tables => new()
    {
        { 2, OnlineTableScene.Ludo2pNumber, "Load ludo 2p scene here" },
        { 4, OnlineTableScene.Ludo4pNumber, "Load ludo 4p scene here" },
        { 6, OnlineTableScene.Ludo6pNumber, "Load ludo 6p scene here" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_full_table_shows_its_players_counts_down_and_every_phone_follows_the_master_into_the_game(int seats, int scene, string startLog)
    {
        using var phones = new Phones(server);
        // Every player has a picture of their own, so a seat showing the wrong player's shows.
        foreach ((string name, int i) in s_Names.Take(seats).Select((n, i) => (n, i)))
        {
            phones.Join(name, avatar: (i * 4) + 1);
        }

        IReadOnlyDictionary<OnlinePhone, List<string>> timer = phones.Record(RelayConnect.StartingTimerName);
        for (int i = 0; i < seats; i++)
        {
            int arrived = i + 1;
            phones[i].SearchPublicTable(seats);
            // Game time holds while they sit down, so the waiting room can be read before the countdown ends.
            phones.Until(() => phones.Take(arrived).All(p => p.InRoom == arrived), $"{arrived} at the table", Phones.Hold);
        }

        phones.Until(() => phones.All(p => p.Text(RelayConnect.StartingTimerName) == "Starting in 3"), "the countdown on every phone", Phones.Hold);
        string room = phones[0].Client.CurrentRoom!.Name;
        Assert.Matches("^LUDO[12][0-9][0-9]10$", room);
        foreach (OnlinePhone phone in phones)
        {
            Assert.Equal(room, phone.Client.CurrentRoom!.Name);
            Assert.True(phone.IsShown(OnlinePhone.WaitingRooms[seats]));
            Assert.Equal(s_Names.Take(seats), phone.Client.CurrentRoom.Players.Select(p => p.NickName));
            // At two seats a phone shows its own player first; at more, every phone shows the table in actor order.
            OnlinePhone[] order = seats == 2 ? [phone, phones.Single(p => p != phone)] : [.. phones];
            Assert.Equal(string.Join(",", order.Select(p => p.Name)), phone.Seated(seats));
            Assert.Equal(string.Join(",", order.Select(p => RelayConnect.AvatarResource(p.Lobby.selectedAvatar))), phone.SeatedAvatars(seats));
            Assert.Equal(10, phone.Balance);
        }

        phones.Until(() => phones.All(p => p.SceneNumber == scene), "every phone in the game scene", Phones.Fast);
        OnlinePhone master = phones.Single(p => p.Client.LocalPlayer!.IsMasterClient);
        Assert.Same(phones[0], master);
        Assert.Contains(startLog, master.Log);
        // The master's own copy of the room hears of the close when it comes back, maybe after its scene loaded.
        phones.Until(() => phones.All(p => p.Client.CurrentRoom?.IsOpen == false), "the room closed on every phone", Phones.Hold);
        foreach (OnlinePhone phone in phones)
        {
            Assert.Equal(["Starting in 3", "Starting in 2", "Starting in 1"], timer[phone].Where(t => t.Length > 0));
            Assert.Equal(seats, phone.InRoom);
            Assert.Equal(10, phone.Balance);
        }
    }
}
