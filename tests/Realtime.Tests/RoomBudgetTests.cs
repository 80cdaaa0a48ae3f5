/*
 * Fills rooms on a node with a small Service:MaxRoomBytes and checks what is refused and what
 * frees space again. Values of known cost are written as room properties, player properties,
 * buffered RPCs or creation options until the next one cannot fit. The phones record refusals and
 * RPCs as they hear them, and the tests wait on those records or on the clients' copies of the
 * room. Those waits matter because the phones use separate connections, so one phone's write has
 * to be seen before another phone acts on it.
 */
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A room keeps at most its byte budget of properties and buffered RPCs, in bytes of heap. The room here
/// has 17,408; a value of three texts of 1,000 characters costs 6,208 as a property (its texts 2,024 each,
/// its array 48, its entry and key 88), two of 700 cost 2,976, a buffered RPC of one such text 2,216, and
/// each member 480 (its record 320, its dictionary 160). What fits and what does not is clear by a
/// thousand bytes.
/// </summary>
public sealed class RoomBudgetTests
{
    /// <summary>
    /// 17 * 1024 = 17,408 bytes: room for two values of ThreeK, 12,416 together, but not for a
    /// third, which would make 18,624.
    /// </summary>
    private const int Budget = 17 * 1024;

    /// <summary>6,120 bytes of heap: three texts of 1,000 characters.</summary>
    private static object?[] ThreeK() => [new string('a', 1000), new string('b', 1000), new string('c', 1000)];

    /// <summary>
    /// Matches the start of a recorded line, up to the colon after the code, so the wording of the
    /// message does not matter here.
    /// </summary>
    private static bool RefusedWith(NetPhone phone, string operation, int code) =>
        phone.Heard.Any(h => h.StartsWith($"refused {operation}: {code}:", StringComparison.Ordinal));

    [Fact]
    public async Task A_room_filled_to_its_budget_refuses_what_it_would_keep_beyond_and_takes_again_after_a_removal()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxRoomBytes", Budget.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using NetPhone ann = Connected(node, "ann");
        using NetPhone bob = Connected(node, "bob");
        NetPhone[] both = [ann, bob];
        ann.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 4 });
        NetPhone.Until(() => ann.Client.InRoom, both, "the room");
        bob.Client.JoinRoom("full");
        NetPhone.Until(() => bob.Client.InRoom, both, "bob");

        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["a"] = ThreeK() });
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["b"] = ThreeK() });
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["p"] = new object?[] { new string('p', 700), new string('q', 700) } });
        // All three writes must be in before the next step. The properties cost 2 * 6,208 + 2,976
        // = 15,392, which leaves less than 2,016 once the members are counted: too little for the
        // RPC of 2,216 or another 6,208. Bob joined second and so is actor 2.
        NetPhone.Until(() => bob.Client.CurrentRoom!.CustomProperties.Count == 2 && ann.Client.CurrentRoom!.GetPlayer(2)?.CustomProperties.Count == 1, both, "16,512 bytes kept");

        // Over the budget: a third room property, and a buffered RPC; an RPC that is not kept still goes.
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["c"] = ThreeK() });
        NetPhone.Until(() => RefusedWith(ann, "SetRoomProperties", ErrorCodes.RoomBudgetSpent), both, "the refused property");
        bob.Client.Rpc(NetPhone.ViewId, "Keep", Platform.RpcTarget.AllBuffered, new string('k', 1000));
        NetPhone.Until(() => RefusedWith(bob, "Rpc", ErrorCodes.RoomBudgetSpent), both, "the refused buffered RPC");
        // The same size of text as the refused call, but sent to Others without buffering, so the
        // room keeps nothing and the budget does not apply.
        bob.Client.Rpc(NetPhone.ViewId, "Pass", Platform.RpcTarget.Others, new string('k', 1000));
        NetPhone.Until(() => ann.Rpcs.Count == 1, both, "the RPC that is not kept");

        // The first RPC ann has is "Pass", so the refused "Keep" was not delivered to her either.
        Assert.Equal("Pass", ann.Rpcs[0].Method);
        Assert.Contains($"refused Rpc: {ErrorCodes.RoomBudgetSpent}: the room keeps at most {Budget} bytes of properties and buffered RPCs; remove some first", bob.Heard);
        Assert.False(bob.Client.CurrentRoom!.CustomProperties.ContainsKey("c"));

        // Removing a property makes room; a late joiner's snapshot holds exactly what the room kept.
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["a"] = null });
        // Waits on bob's copy, since bob sends next: his RPC must not reach the room ahead of
        // ann's removal.
        NetPhone.Until(() => !bob.Client.CurrentRoom!.CustomProperties.ContainsKey("a"), both, "the removal");
        bob.Client.Rpc(NetPhone.ViewId, "Keep", Platform.RpcTarget.AllBuffered, new string('k', 1000));
        NetPhone.Until(() => ann.Rpcs.Count == 2, both, "the buffered RPC after the removal");
        using NetPhone late = Connected(node, "late");
        late.Client.JoinRoom("full");
        // Just one RPC is replayed to the late joiner: the buffered "Keep". "Pass" was not kept,
        // and the first "Keep" was refused.
        NetPhone.Until(() => late.Client.InRoom && late.Rpcs.Count == 1, [late, .. both], "the late joiner and the kept RPC");

        Assert.Equal(["b"], late.Client.CurrentRoom!.CustomProperties.Keys);
        Assert.Equal(["p"], late.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties.Keys);
        Assert.Equal("Keep", late.Rpcs[0].Method);
    }

    [Fact]
    public async Task A_player_who_leaves_takes_the_cost_of_its_properties_out_of_the_budget()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxRoomBytes", Budget.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using NetPhone ann = Connected(node, "ann");
        using NetPhone bob = Connected(node, "bob");
        NetPhone[] both = [ann, bob];
        ann.Client.CreateRoom("leaver", new RoomOptions { MaxPlayers = 4 });
        NetPhone.Until(() => ann.Client.InRoom, both, "the room");
        bob.Client.JoinRoom("leaver");
        NetPhone.Until(() => bob.Client.InRoom, both, "bob");
        // Player properties count against the same room budget: these two take 12,416 bytes of it.
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["x"] = ThreeK(), ["y"] = ThreeK() });
        // Ann may hear bob enter after bob is in.
        NetPhone.Until(() => ann.Client.CurrentRoom!.GetPlayer(2)?.CustomProperties.Count == 2, both, "bob's 12,416 bytes");
        // 12,416 + 6,208 = 18,624 is over 17,408 even before the members are counted.
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["a"] = ThreeK() });
        NetPhone.Until(() => RefusedWith(ann, "SetRoomProperties", ErrorCodes.RoomBudgetSpent), both, "the refusal while bob holds his");

        bob.Client.LeaveRoom();
        // Ann must see bob gone before she tries again, or her write could still be measured
        // against his properties.
        NetPhone.Until(() => ann.Client.CurrentRoom!.PlayerCount == 1, both, "bob gone");
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["a"] = ThreeK() });
        NetPhone.Until(() => ann.Client.CurrentRoom!.CustomProperties.ContainsKey("a"), both, "the property after bob left");
    }

    [Fact]
    public async Task A_room_whose_first_properties_are_over_the_budget_is_not_created()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxRoomBytes", Budget.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using NetPhone ann = Connected(node, "ann");
        // Three values cost 18,624 bytes, so the options alone are over the budget before anyone
        // has joined.
        var options = new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new Dictionary<string, object?> { ["a"] = ThreeK(), ["b"] = ThreeK(), ["c"] = ThreeK() } };

        ann.Client.CreateRoom("heavy", options);
        // Waits for any failed creation; the code is checked afterwards, so a wrong one shows up
        // in the assertion and not as a timeout.
        NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("create failed", StringComparison.Ordinal)), [ann], "the refusal");

        Assert.Contains($"create failed {ErrorCodes.RoomBudgetSpent}", ann.Heard);
        Assert.False(ann.Client.InRoom);
    }

    /// <summary>
    /// Returns a phone that is ready to create or join a room. The caller owns it and disposes it.
    /// </summary>
    private static NetPhone Connected(RealtimeServer node, string name)
    {
        var phone = new NetPhone(name);
        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0")));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect");
        return phone;
    }
}
