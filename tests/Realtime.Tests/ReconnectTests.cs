using Quorve.Platform;
using Quorve.TestSupport;

namespace Quorve.Realtime.Tests;

/// <summary>The client comes back by itself after its connection is cut under it: the same player, the same actor, what it missed applied once and in order.</summary>
public sealed class ReconnectTests(ServerFixture server) : ServiceTest(server, "r")
{
    [Fact]
    public void A_phone_whose_connection_is_cut_comes_back_to_its_room_with_what_it_missed()
    {
        using CuttableProxy proxy = CuttableProxy.To(Server.Address);
        NetPhone ann = Phone("ann");
        NetPhone bob = NetPhone.Reconnecting(proxy.Address, "bob", Version);
        Phones.Add(bob);
        ann.Client.CreateRoom("cut", new RoomOptions { MaxPlayers = 2, PlayerTtl = 20_000 });
        Until(() => ann.Client.InRoom, "the room");
        bob.Client.JoinRoom("cut");
        Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, "bob in the room");
        int actor = bob.Client.LocalPlayer!.ActorNumber;
        ann.Client.SetRoomFlags(isOpen: false, isVisible: null);
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["turn"] = 1 });
        Until(() => bob.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("turn") is 1, "the first turn at bob's");

        // The network drops: the room holds bob's place while it goes on without him.
        proxy.Cut();
        Until(() => ann.HeardLine("inactive BOB"), "bob away at ann's");
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["turn"] = 2 });
        ann.Client.Rpc(NetPhone.ViewId, "Moved", RpcTarget.AllViaServer, 3);
        Until(() => bob.HeardLine("resumed replayed=True"), "bob back by himself");

        Assert.Contains("interrupted", bob.Heard);
        Assert.Equal(actor, bob.Client.LocalPlayer!.ActorNumber);
        Assert.False(bob.Client.LocalPlayer.IsInactive);
        Assert.Equal(2, bob.Client.CurrentRoom!.CustomProperties["turn"]);
        Assert.Equal(["Moved"], bob.Rpcs.Select(r => r.Method));
        Assert.Equal(["room turn=1", "room turn=2"], bob.Heard.Where(h => h.StartsWith("room ", StringComparison.Ordinal)));
        // Bob hears of his own drop in its place among what he missed, and is never gone.
        Assert.Contains("inactive BOB", bob.Heard);
        Assert.DoesNotContain("gone BOB", bob.Heard);
        Until(() => ann.HeardLine("entered BOB"), "bob back at ann's");
        Assert.Equal(2, ann.Client.CurrentRoom!.PlayerCount);

        // And the room goes on, both ways.
        ann.Client.SetRoomProperties(new Dictionary<string, object?> { ["turn"] = 3 });
        bob.Client.SetRoomProperties(new Dictionary<string, object?> { ["seen"] = 3 });
        Until(() => bob.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("turn") is 3 && ann.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("seen") is 3, "the room going on");
    }

    [Fact]
    public void A_phone_that_comes_back_after_the_hold_is_out_of_the_room_on_a_working_connection()
    {
        using CuttableProxy proxy = CuttableProxy.To(Server.Address);
        NetPhone ann = Phone("ann");
        NetPhone bob = NetPhone.Reconnecting(proxy.Address, "bob", Version);
        Phones.Add(bob);
        // No hold at all: a drop is a leave.
        ann.Client.CreateRoom("nohold", new RoomOptions { MaxPlayers = 2 });
        Until(() => ann.Client.InRoom, "the room");
        bob.Client.JoinRoom("nohold");
        Until(() => bob.Client.InRoom, "bob in the room");

        proxy.Cut();
        Until(() => bob.HeardLine("resumed replayed=False"), "bob's connection back");
        Assert.Contains("lost nohold", bob.Heard);
        Assert.Null(bob.Client.CurrentRoom);
        Assert.True(bob.Client.IsConnectedAndReady);
        Assert.Contains("gone BOB", ann.Heard);
    }
}
