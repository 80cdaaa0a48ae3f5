/*
 * Plays private tables end to end on the class's shared node: meeting by name, an empty name, a
 * full table, the name of a chess room, and names typed in another case. Phones join through the
 * menu, and the tests then read the room, the chips and the lobby's message. Waits on the network
 * hold game time at 0 so that table timers stand still, and fast frames then run the countdown
 * into the game. Balances start at 20 and a seat costs 10, so 10 means paid once and 20 means
 * nothing lost.
 */
using Mervane;
using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>Private tables: friends meet by a name they share; nobody else finds the table.</summary>
public sealed class PrivateTableTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// The first name creates the table and the rest follow in order; there must be at least as
    /// many names as the largest size in Sizes, since Take would quietly return fewer.
    /// </summary>
    private static readonly string[] s_Friends = ["AVA", "BEN", "CAL", "DOT", "EVE", "FAY"];

    /// <summary>
    /// Seats, the room's mode property and the scene the game loads. Neither size is the menu's
    /// initial 4, so a friend who lands at the right table cannot owe it to the menu's own setting.
    /// </summary>
    public static TheoryData<int, string, int> Sizes => new()
    {
        { 2, OnlineMode.Ludo2p, OnlineTableScene.Ludo2pNumber },
        { 6, OnlineMode.Ludo6p, OnlineTableScene.Ludo6pNumber },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Friends_who_type_the_name_join_the_table_its_creator_made_and_follow_into_its_game(int seats, string mode, int scene)
    {
        using var phones = new Phones(server);
        OnlinePhone[] friends = [.. s_Friends.Take(seats).Select(n => phones.Join(n))];
        // The cases share one node, so each gets a table name of its own: FRIENDS2 and FRIENDS6.
        string table = "FRIENDS" + seats;

        friends[0].JoinPrivateTable(table, seats);
        phones.Until(() => friends[0].Client.InRoom, "the creator at the new table");
        NetRoom room = friends[0].Client.CurrentRoom!;
        Assert.Equal(table, room.Name);
        Assert.Equal(mode, room.CustomProperties["mode"]);
        Assert.Equal(seats, room.MaxPlayers);

        // A public search for the same size does not land at a private table.
        OnlinePhone stranger = phones.Join("PUB");
        stranger.SearchPublicTable(seats);
        phones.Until(() => stranger.Client.InRoom, "the stranger at a table", Phones.Hold);
        Assert.NotEqual(table, stranger.Client.CurrentRoom!.Name);
        stranger.LeaveWaitingRoom(seats);

        // The friends never choose the size: the table tells them (their menus stay at 4 seats).
        for (int i = 1; i < seats; i++)
        {
            OnlinePhone friend = friends[i];
            // With i = 1 the creator and one friend must both count 2 players before the next
            // friend tries, so every arrival is seen by all who are seated.
            int arrived = i + 1;
            friend.JoinPrivateTable(table);
            phones.Until(() => friends.Take(arrived).All(p => p.InRoom == arrived), $"{arrived} at {table}", Phones.Hold);
            // Mode 1 is the 4-seat choice (2 + 2 * 1), still set although the table has another
            // size.
            Assert.Equal(1, friend.Lobby.selectedMode);
            Assert.True(friend.IsShown(OnlinePhone.WaitingRooms[seats]), friend.Name + " sees the waiting room");
        }

        // Game time stands still here, so a phone that shows 3 early stays there until the slowest
        // one shows it too; with running time the phones might never show it together.
        phones.Until(() => friends.All(p => p.Text(RelayConnect.StartingTimerName) == "Starting in 3"), "the countdown on every friend's phone", Phones.Hold);
        phones.Until(() => friends.All(p => p.SceneNumber == scene), "every friend in the game", Phones.Fast);
        Assert.All(friends, p => Assert.Equal(table, p.Client.CurrentRoom!.Name));
        Assert.All(friends, p => Assert.Equal(10, p.Balance));
        Assert.Contains($"Load ludo {seats}p scene here", friends[0].Log);
    }

    [Fact]
    public void A_table_without_a_name_asks_for_one_and_takes_nothing()
    {
        using var phones = new Phones(server);
        OnlinePhone ann = phones.Join("ANN");

        ann.JoinPrivateTable("");
        // Two seconds of game time in which a mistaken join or charge would come to light.
        phones.Step(2);
        Label prompt = ann.Get<Label>("RoomNamePrompt");
        Assert.Equal(RelayConnect.PasswordRequired, prompt.text);
        Assert.Equal(Rgba.FromHex(0xFF0000), prompt.color);
        Assert.Equal(20, ann.Balance);
        Assert.False(ann.Client.InRoom);
        Assert.DoesNotContain(ann.Log, l => l.StartsWith("Current balance: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_table_is_tried_three_times_then_the_player_reads_that_it_is_full_and_has_the_chips_back()
    {
        using var phones = new Phones(server);
        OnlinePhone ava = phones.Join("AVA");
        OnlinePhone ben = phones.Join("BEN");
        OnlinePhone cal = phones.Join("CAL");
        ava.JoinPrivateTable("DUO", 2);
        phones.Until(() => ava.Client.InRoom, "AVA at DUO");
        ben.JoinPrivateTable("DUO");
        // The table's two phones hold their game time, so it stays full and open while CAL tries.
        Func<OnlinePhone, double?> tableHolds = p => p == cal ? null : Phones.Hold;
        phones.Until(() => ava.InRoom == 2 && ben.InRoom == 2, "DUO full", tableHolds);

        cal.JoinPrivateTable("DUO");
        phones.Until(() => cal.GaveUp, "CAL to give up", tableHolds);
        Assert.Equal(RelayConnect.TableFullText, cal.Text("LobbyMessage"));
        Assert.Equal(20, cal.Balance);
        // Checked beside the balance: the chips must be back with the player and no longer set
        // aside for a table.
        Assert.Equal(0, cal.HeldFee);
        Assert.False(cal.Client.InRoom);
        // Each refused try leaves one such line, so their number is the number of tries made.
        string[] tries = [.. cal.Log.Where(l => l.StartsWith("JoinOrCreateRoom refused: ", StringComparison.Ordinal))];
        Assert.Equal(RelayConnect.MaxTableCreations, tries.Length);
        Assert.All(tries, t => Assert.StartsWith("JoinOrCreateRoom refused: 32765 ", t, StringComparison.Ordinal));

        phones.Until(() => ava.SceneNumber == OnlineTableScene.Ludo2pNumber && ben.SceneNumber == OnlineTableScene.Ludo2pNumber, "DUO's game", Phones.Fast);
        // Read after DUO's game has loaded, which shows that the player turned away was not
        // carried into it.
        Assert.Equal(MenuScene.Number, cal.SceneNumber);
    }

    /// <summary>
    /// A chess room's name exists on the service, unlike a mistyped one, so the join must be turned
    /// down for the kind of room it leads to.
    /// </summary>
    [Fact]
    public void The_name_of_a_chess_room_is_no_table_and_takes_nothing()
    {
        using var phones = new Phones(server);
        OnlinePhone dan = phones.Join("DAN");
        OnlinePhone eva = phones.Join("EVA");
        dan.Click("FindChessButton");
        phones.Until(() => dan.Client.InRoom, "DAN in a chess room");
        string chessRoom = dan.Client.CurrentRoom!.Name;

        eva.JoinPrivateTable(chessRoom);
        phones.Until(() => eva.GaveUp, "EVA to be told");

        Assert.Equal(RelayConnect.NoSuchTableText, eva.Text("LobbyMessage"));
        Assert.Equal(20, eva.Balance);
        Assert.Equal(0, eva.HeldFee);
        // The message may appear before the room is left, so this waits for both sides: EVA
        // outside, and DAN's phone counting himself alone again.
        phones.Until(() => !eva.Client.InRoom && dan.Client.CurrentRoom?.PlayerCount == 1, "EVA out of the chess room");
        Assert.Equal(MenuScene.Number, eva.SceneNumber);
    }

    /// <summary>
    /// What the creator types, then what the friend types. Each pair differs in case alone: "Duo9"
    /// and "dUO9" both become DUO9.
    /// </summary>
    public static TheoryData<string, string> Spellings => new()
    {
        { "FRIENDS7", "friends7" },
        { "friends7", "Friends7" },
        { "Duo9", "dUO9" },
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void A_friend_who_types_the_name_in_another_case_joins_the_creators_table_and_pays_once(string creatorTyped, string friendTyped)
    {
        using var phones = new Phones(server);
        OnlinePhone ava = phones.Join("AVA");
        OnlinePhone ben = phones.Join("BEN");
        string shown = creatorTyped.ToUpperInvariant();

        ava.JoinPrivateTable(creatorTyped, 2);
        Assert.Equal(shown, ava.Get<TextInput>("PrivateRoomNameInput").text);
        phones.Until(() => ava.Client.InRoom, "AVA at her new table");
        Assert.Equal(shown, ava.Client.CurrentRoom!.Name);

        ben.JoinPrivateTable(friendTyped);
        // Had the spellings led to two tables, each phone would count 1 player and this wait would
        // run out.
        phones.Until(() => ava.InRoom == 2 && ben.InRoom == 2, $"BEN, who typed {friendTyped}, at {shown}", Phones.Hold);
        Assert.Equal(shown, ben.Client.CurrentRoom!.Name);
        // BEN chose no size and his menu starts at 4, so 2 shows that he sits at the table AVA
        // made.
        Assert.Equal(2, ben.Client.CurrentRoom!.MaxPlayers);
        // 20 less one fee of 10; a second charge would leave 0.
        Assert.Equal(10, ben.Balance);
        Assert.Equal(10, ava.Balance);
    }
}
