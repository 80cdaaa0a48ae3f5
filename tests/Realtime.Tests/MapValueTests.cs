/*
 * Checks that dictionaries of int to int keep their type and entries from one client to another,
 * over four routes: room options, room and player property changes, and RPC arguments. The tests
 * drive NetPhone clients against the fixture's server, wait with Until, then read the receiving
 * client's own copy of the room or its recorded RPCs. One test uses a map as a search filter, and
 * another uses a map with text keys to see the refusal.
 */
using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>Maps of whole numbers to whole numbers travel as room and player properties and RPC arguments, as they were written.</summary>
public sealed class MapValueTests(ServerFixture server) : ServiceTest(server, "m")
{
    /// <summary>A public Ludo table as the lobby creates it: its maps start empty.</summary>
    private static RoomOptions LudoTable() => new()
    {
        MaxPlayers = 4,
        CustomRoomProperties = new Dictionary<string, object?>
        {
            ["mode"] = "ludo4p",
            ["MO"] = "ludo4p",
            ["boot"] = 10,
            ["roundInProgressHash"] = false,
            ["roundNumber"] = 0,
            ["currentlyPlayingNumberHash"] = 0,
            ["existingRanks"] = new Dictionary<int, int>(),
            ["playerBalances"] = new Dictionary<int, int>(),
            ["roomChaalAmount"] = 0,
            ["HS"] = "ann",
        },
        CustomRoomPropertiesForLobby = ["mode", "boot", "MO", "BV", "HS"],
        PublishUserId = true,
    };

    [Fact]
    public void A_table_created_with_empty_maps_reaches_every_member_with_empty_maps_and_a_change_arrives_as_written()
    {
        NetPhone ann = Phone("ann");
        NetPhone bob = Phone("bob");
        ann.Client.JoinOrCreateRoom("LUDO12310", LudoTable());
        Until(() => ann.Client.InRoom, "the table");
        // Bob filters on the mode alone and names no table, so this join also needs the listed
        // properties to reach the lobby. He comes in second, which is why ann looks him up as
        // player 2 below.
        bob.Client.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = "ludo4p" }, 4);
        Until(() => bob.Client.InRoom, "bob at the table");

        foreach (NetPhone phone in (NetPhone[])[ann, bob])
        {
            // IsType demands exactly Dictionary<int, int>, so an empty map that came back as null
            // or as another dictionary type fails here even though it has no entries.
            Assert.Empty(Assert.IsType<Dictionary<int, int>>(phone.Client.CurrentRoom!.CustomProperties["existingRanks"]));
            Assert.Empty(Assert.IsType<Dictionary<int, int>>(phone.Client.CurrentRoom!.CustomProperties["playerBalances"]));
        }

        // Keys need not be small or consecutive, and values may be negative: 1000 and -70,000 do
        // not fit in one and two bytes.
        var balances = new Dictionary<int, int> { [1] = 90, [2] = 110, [1000] = -70_000 };
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["playerBalances"] = balances, ["existingRanks"] = new Dictionary<int, int> { [2] = 1 } });
        // The smallest int as key and the largest as value cover both ends of the range.
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["seen"] = new Dictionary<int, int> { [int.MinValue] = int.MaxValue } });
        bob.Client.Rpc(NetPhone.ViewId, "Ranks", Platform.RpcTarget.Others, new Dictionary<int, int> { [3] = 4 }, new Dictionary<int, int>());
        // Only the RPC and the player property are waited for. The room properties were sent
        // before both, so the asserts on them rely on changes reaching ann in the order bob sent
        // them.
        Until(() => ann.Rpcs.Count == 1 && ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.ContainsKey("seen"), "the changes at ann");

        Assert.Equal(balances, Assert.IsType<Dictionary<int, int>>(ann.Client.CurrentRoom!.CustomProperties["playerBalances"]));
        Assert.Equal(new Dictionary<int, int> { [2] = 1 }, Assert.IsType<Dictionary<int, int>>(ann.Client.CurrentRoom!.CustomProperties["existingRanks"]));
        Assert.Equal(new Dictionary<int, int> { [int.MinValue] = int.MaxValue }, Assert.IsType<Dictionary<int, int>>(ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["seen"]));
        Assert.Equal(new Dictionary<int, int> { [3] = 4 }, Assert.IsType<Dictionary<int, int>>(ann.Rpcs[0].Args[0]));
        Assert.Empty(Assert.IsType<Dictionary<int, int>>(ann.Rpcs[0].Args[1]));
    }

    [Fact]
    public void A_random_join_matches_a_listed_map_by_its_entries()
    {
        NetPhone host = Phone("host");
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new Dictionary<string, object?> { ["seats"] = new Dictionary<int, int> { [1] = 5, [2] = 6 } },
            CustomRoomPropertiesForLobby = ["seats"],
        };
        host.Client.CreateRoom("seats", options);
        Until(() => host.Client.InRoom, "the room");

        NetPhone other = Phone("other");
        // One value differs (7 where the room has 6), so a match on the keys or on the entry count
        // alone would wrongly seat this phone.
        other.Client.JoinRandomRoom(new Dictionary<string, object?> { ["seats"] = new Dictionary<int, int> { [1] = 5, [2] = 7 } }, 2);
        NetPhone seeker = Phone("seeker");
        // The same entries in the opposite order must match, since the order in which a map was
        // filled is no part of its value.
        seeker.Client.JoinRandomRoom(new Dictionary<string, object?> { ["seats"] = new Dictionary<int, int> { [2] = 6, [1] = 5 } }, 2);
        // Both outcomes are awaited together: the seat for the equal map and the failure for the
        // differing one, which NetPhone records as "random failed" and the code.
        Until(() => seeker.Client.InRoom && other.Heard.Any(h => h.StartsWith("random failed", StringComparison.Ordinal)), "the two searches");

        Assert.Equal("seats", seeker.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void A_room_whose_map_holds_text_keys_is_refused_with_the_reason()
    {
        NetPhone ann = Phone("ann");
        // The outer property dictionary is fine here; it is the inner map, with the string key
        // "ann", that cannot travel.
        var options = new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new Dictionary<string, object?> { ["ranks"] = new Dictionary<string, int> { ["ann"] = 1 } } };

        ann.Client.CreateRoom("texts", options);
        Until(() => ann.Heard.Any(h => h.StartsWith("create failed", StringComparison.Ordinal)), "the refusal");

        // NetPhone records only the code of a failed create, so the reason text has to be looked
        // up in the runtime's log on the next line.
        Assert.Contains("create failed 32700", ann.Heard);
        Assert.Contains(ann.Runtime.Log.Lines, l => l.Contains("a map holds 32-bit whole numbers as its keys and values", StringComparison.Ordinal));
    }
}
