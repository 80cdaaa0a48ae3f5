using System.Globalization;
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// The player properties a node keeps for a connection are held to a byte bound of heap (16,384 here) and
/// to the keys a room member may have, in a room or not; a room takes a joiner's properties only within
/// its own budget. As properties, three texts of 1,000 characters cost 6,208 bytes, two 4,176, one of 300
/// 712, and a small number 120, clear of the bounds by hundreds.
/// </summary>
public sealed class PlayerBoundsTests
{
    private const int Bound = 16384;

    private static object?[] ThreeK() => [new string('a', 1000), new string('b', 1000), new string('c', 1000)];

    private static object?[] TwoK() => [new string('a', 1000), new string('b', 1000)];

    /// <summary>
    /// Small(30, 32) gives k30 to k61. The ranges used below do not overlap, so each call adds new
    /// keys and replaces none.
    /// </summary>
    private static Dictionary<string, object?> Small(int from, int count) => Enumerable.Range(from, count).ToDictionary(i => "k" + i, i => (object?)i);

    private static Dictionary<string, object?> Props(params (string Key, object? Value)[] values) => values.ToDictionary(v => v.Key, v => v.Value);

    /// <summary>
    /// Compares the whole line, so a refusal with another code or text is not counted.
    /// </summary>
    private static int Refusals(NetPhone phone, string reason) => phone.Heard.Count(h => h == "refused SetPlayerProperties: " + reason);

    [Fact]
    public async Task Properties_over_the_players_bound_are_refused_whole_before_and_in_a_room_and_what_was_kept_travels()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxPlayerBytes", Bound.ToString(CultureInfo.InvariantCulture)));
        using NetPhone ann = Connected(node, "ann");
        using NetPhone bob = Connected(node, "bob");
        NetPhone[] both = [ann, bob];
        string tooLarge = $"{ErrorCodes.TooLarge}: a player's properties take at most {Bound} bytes together";
        string tooMany = $"{ErrorCodes.InvalidRequest}: too many properties";

        // 4,176, then 18,744 more (refused), then 712 and 62 small ones (7,440): 64 keys, 12,328 bytes.
        ann.Client.SetLocalPlayerProperties(Props(("a", TwoK())));
        ann.Client.SetLocalPlayerProperties(Props(("b", ThreeK()), ("b2", ThreeK()), ("b3", ThreeK()), ("x", 1)));
        ann.Client.SetLocalPlayerProperties(Props(("c", new string('c', 300))));
        ann.Client.SetLocalPlayerProperties(Small(0, 30));
        ann.Client.SetLocalPlayerProperties(Small(30, 32));
        // A 65th key: past the keys a player may have, not past the bytes.
        ann.Client.SetLocalPlayerProperties(Small(62, 1));
        NetPhone.Until(() => Refusals(ann, tooLarge) == 1 && Refusals(ann, tooMany) == 1, both, "both refusals");
        ann.Client.CreateRoom("bounded", new RoomOptions { MaxPlayers = 2 });
        NetPhone.Until(() => ann.Client.InRoom, both, "the room");
        bob.Client.JoinRoom("bounded");
        NetPhone.Until(() => bob.Client.InRoom, both, "bob");

        NetPlayer seen = bob.Client.CurrentRoom!.GetPlayer(1)!;
        Assert.Equal(["a", "c", .. Enumerable.Range(0, 62).Select(i => "k" + i)], seen.CustomProperties.Keys.OrderBy(k => k.Length).ThenBy(k => k, StringComparer.Ordinal));

        // In the room the same bounds hold, and a refused change reaches no member.
        ann.Client.SetLocalPlayerProperties(Props(("c", ThreeK())));
        ann.Client.SetLocalPlayerProperties(Props(("e", 1)));
        ann.Client.SetLocalPlayerProperties(Props(("k0", 99)));
        NetPhone.Until(() => seen.CustomProperties["k0"] is 99, both, "the change after the refused ones");

        Assert.Equal(2, Refusals(ann, tooLarge));
        Assert.Equal(2, Refusals(ann, tooMany));
        Assert.Equal(new string('c', 300), seen.CustomProperties["c"]);
        Assert.False(seen.CustomProperties.ContainsKey("e"));
    }

    [Fact]
    public async Task A_joiner_whose_properties_the_room_cannot_keep_is_refused_and_joins_once_it_brings_less()
    {
        // The room of 13,056 bytes takes a member of 592 and not one of 6,688.
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxRoomBytes", "16384"));
        using NetPhone ann = Connected(node, "ann");
        using NetPhone bob = Connected(node, "bob");
        using NetPhone cid = Connected(node, "cid");
        NetPhone[] all = [ann, bob, cid];
        var heavy = new RoomOptions { MaxPlayers = 4, CustomRoomProperties = Props(("a", ThreeK()), ("b", ThreeK())) };
        ann.Client.CreateRoom("heavy", heavy);
        NetPhone.Until(() => ann.Client.InRoom, all, "the room of 13,056 bytes");

        bob.Client.SetLocalPlayerProperties(Props(("p", ThreeK())));
        bob.Client.JoinRoom("heavy");
        cid.Client.SetLocalPlayerProperties(Props(("p", ThreeK())));
        cid.Client.CreateRoom("heavier", heavy);
        NetPhone.Until(() => bob.HeardLine($"join failed {ErrorCodes.RoomBudgetSpent}") && cid.HeardLine($"create failed {ErrorCodes.RoomBudgetSpent}"), all, "both refusals");
        bob.Client.SetLocalPlayerProperties(Props(("p", null), ("avatar", 3)));
        bob.Client.JoinRoom("heavy");
        NetPhone.Until(() => ann.Client.CurrentRoom!.PlayerCount == 2, all, "bob with less");

        Assert.Equal(["avatar"], ann.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.Keys);
        Assert.Equal(1, ann.Client.CurrentRoom!.Players.Count(p => !p.IsLocal));
        Assert.False(cid.Client.InRoom);
    }

    /// <summary>
    /// Returns only when the phone is ready for requests; the caller disposes it.
    /// </summary>
    private static NetPhone Connected(RealtimeServer node, string name)
    {
        var phone = new NetPhone(name);
        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0")));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect");
        return phone;
    }
}
