/*
 * Checks where a player's nickname and properties end up when they are set at different moments:
 * before a room, during the connect, inside a room and without a connection. Most checks read the
 * player from another phone's copy of the room, which shows what the node passed on and not just
 * what the sender remembers. Requests take effect later, so Until separates the steps that depend
 * on each other. Describe turns a player into one line for comparison.
 */
using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A connected phone's nickname and player properties, set before any room, travel with its next join
/// of every kind; set in a room they reach the members and stay for the rooms after it.
/// </summary>
public sealed class PlayerBeforeRoomTests(ServerFixture server) : ServiceTest(server, "p")
{
    /// <summary>
    /// The mode is also listed for the lobby, because the random join below filters on it.
    /// </summary>
    private static RoomOptions Table() => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new Dictionary<string, object?> { ["mode"] = "ludo4p" },
        CustomRoomPropertiesForLobby = ["mode"],
    };

    private static Dictionary<string, object?> Props(params (string Key, object? Value)[] values) => values.ToDictionary(v => v.Key, v => v.Value);

    /// <summary>
    /// Keys are sorted so the text does not depend on dictionary order: balance 90 and avatar 7
    /// give "Zoë avatar=7,balance=90". With no properties the space after the name remains.
    /// </summary>
    private static string Describe(NetPlayer player) =>
        player.NickName + " " + string.Join(",", player.CustomProperties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// These names select the arms of the switch in the test. "random" is taken by the default arm,
    /// so a new name without its own arm would run as a random join.
    /// </summary>
    public static TheoryData<string> Joins => ["create", "join", "join or create", "random"];

    [Theory]
    [MemberData(nameof(Joins))]
    public void What_is_set_before_any_room_travels_with_the_next_join(string join)
    {
        NetPhone host = Phone("host");
        NetPhone guest = Phone("guest");
        // For "create" the guest makes the room itself, so the host must not take the name
        // "travel" first.
        if (join != "create")
        {
            host.Client.CreateRoom("travel", Table());
            Until(() => host.Client.InRoom, "the host's room");
        }

        // Sent together with the join, as the lobby does: the join must not overtake them.
        guest.Client.NickName = "Zoë";
        Assert.True(guest.Client.SetLocalPlayerProperties(Props(("avatar", 7), ("balance", 90))));
        Assert.True(join switch
        {
            "create" => guest.Client.CreateRoom("travel", Table()),
            "join" => guest.Client.JoinRoom("travel"),
            "join or create" => guest.Client.JoinOrCreateRoom("travel", Table()),
            _ => guest.Client.JoinRandomRoom(Props(("mode", "ludo4p")), 4),
        });
        Until(() => guest.Client.InRoom, "the guest's join");
        if (join == "create")
        {
            // The host comes second here and finds the guest already in the room, so there is no
            // "entered" line to check on this path.
            host.Client.JoinRoom("travel");
            Until(() => host.Client.InRoom, "the host's join");
        }
        else
        {
            // The guest being in the room says nothing about the host's copy, which is updated by
            // its own message, so the host's count is awaited separately.
            Until(() => host.Client.CurrentRoom!.PlayerCount == 2, "the guest at the host");
            Assert.Contains("entered Zoë", host.Heard);
        }

        // Exactly two players are in the room whichever of them came first, so Single finds the
        // guest without knowing its number.
        NetPlayer seen = host.Client.CurrentRoom!.Players.Single(p => !p.IsLocal);
        Assert.Equal("Zoë avatar=7,balance=90", Describe(seen));
        Assert.Equal("Zoë avatar=7,balance=90", Describe(guest.Client.LocalPlayer!));
        Assert.DoesNotContain(guest.Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void What_is_set_while_the_hello_is_on_its_way_follows_it_in_its_order()
    {
        // Built by hand because the test has to act before the connection is ready.
        var early = new NetPhone("early");
        Phones.Add(early);
        Assert.True(early.Client.ConnectUsingSettings(new ServiceSettings(Server.Address, "quorve", Version)));
        // Guards the premise: if the client were already connected, the calls below would not test
        // the time of the hello.
        Assert.Equal(ClientState.Connecting, early.Client.State);

        early.Client.NickName = "first";
        Assert.True(early.Client.SetLocalPlayerProperties(Props(("avatar", 1), ("seat", 3))));
        early.Client.NickName = "second";
        // A null value removes the key. Seat goes from 3 to gone and avatar from 1 to 2, so
        // applying the four changes in order leaves "second avatar=2".
        Assert.True(early.Client.SetLocalPlayerProperties(Props(("avatar", 2), ("seat", null))));
        Until(() => early.Client.IsConnectedAndReady, "the connection");
        early.Client.CreateRoom("early", Table());
        Until(() => early.Client.InRoom, "the room");
        NetPhone other = Phone("other");
        other.Client.JoinRoom("early");
        Until(() => other.Client.InRoom, "the other phone");

        Assert.Equal("second avatar=2", Describe(early.Client.LocalPlayer!));
        // The creator has number 1 in its room, so this is the early phone as the other one sees
        // it.
        Assert.Equal("second avatar=2", Describe(other.Client.CurrentRoom!.GetPlayer(1)!));
        Assert.DoesNotContain(early.Heard, h => h.StartsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void What_is_set_in_a_room_reaches_its_members_and_stays_for_the_next_room()
    {
        NetPhone ann = Phone("ann");
        NetPhone bob = Phone("bob");
        NetPhone cid = Phone("cid");
        ann.Client.CreateRoom("first", Table());
        Until(() => ann.Client.InRoom, "the first room");
        bob.Client.JoinRoom("first");
        // Ann's copy must hold bob as well, since GetPlayer(2) is dereferenced on her side below.
        Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, "bob in the room on both phones");

        bob.Client.SetLocalPlayerProperties(Props(("avatar", 5)));
        bob.Client.NickName = "Robert";
        // The name was sent after the property, so once ann sees the name the property is expected
        // to be there too.
        Until(() => ann.Client.CurrentRoom!.GetPlayer(2)!.NickName == "Robert" && bob.Client.LocalPlayer!.NickName == "Robert", "the new name on both phones");

        Assert.Equal("Robert avatar=5", Describe(ann.Client.CurrentRoom!.GetPlayer(2)!));
        // The name change is heard as a change of the player with no property changed.
        Assert.Equal(["player bob avatar=5", "player Robert "], ann.Heard.Where(h => h.StartsWith("player", StringComparison.Ordinal)));

        bob.Client.LeaveRoom();
        // Bob must be out of the first room before he asks for the second.
        Until(() => bob.HeardLine("left"), "bob out of the first room");
        cid.Client.CreateRoom("second", Table());
        Until(() => cid.Client.InRoom, "the second room");
        bob.Client.JoinRoom("second");
        Until(() => cid.Client.CurrentRoom!.PlayerCount == 2, "bob at cid");

        Assert.Contains("entered Robert", cid.Heard);
        // Nothing was set again after leaving, so both values come from what was kept from the
        // first room.
        Assert.Equal("Robert avatar=5", Describe(cid.Client.CurrentRoom!.GetPlayer(2)!));
    }

    [Fact]
    public void A_nickname_the_service_does_not_take_is_refused_and_the_old_one_stays()
    {
        NetPhone ann = Phone("ann");
        NetPhone bob = Phone("bob");

        // U+200B is a zero-width space. The name has four characters, well within the length
        // limit, so only the rule on printable characters can refuse it.
        ann.Client.NickName = "an\u200Bn";
        Until(() => ann.Heard.Any(h => h.StartsWith("refused SetNickName", StringComparison.Ordinal)), "the refusal");
        ann.Client.CreateRoom("names", Table());
        Until(() => ann.Client.InRoom, "the room");
        bob.Client.JoinRoom("names");
        Until(() => bob.Client.InRoom, "bob");

        Assert.Contains("refused SetNickName: 32700: the nickname must be 1 to 32 printable characters", ann.Heard);
        // Read from bob's copy, which shows the name the node kept and not the one ann tried to
        // set.
        Assert.Equal("ann", bob.Client.CurrentRoom!.GetPlayer(1)!.NickName);
    }

    [Fact]
    public void Without_a_connection_player_properties_are_not_taken()
    {
        var offline = new NetPhone("offline");
        Phones.Add(offline);

        // The call itself returns false, so there is no later refusal to wait for.
        Assert.False(offline.Client.SetLocalPlayerProperties(Props(("avatar", 1))));
    }
}
