using Quorve.Platform;

namespace Quorve.Realtime.Tests;

/// <summary>RPCs the app sends faster than they go out travel in batches the service reads.</summary>
public sealed class RpcBurstTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void A_burst_of_large_rpcs_arrives_whole_and_in_order_and_the_sender_stays_connected()
    {
        using NetPhone ann = NetPhone.Connected(server, "ann");
        using NetPhone bob = NetPhone.Connected(server, "bob");
        NetPhone[] both = [ann, bob];
        ann.Client.CreateRoom("burst", new RoomOptions { MaxPlayers = 2 });
        NetPhone.Until(() => ann.Client.InRoom, both, "the room");
        bob.Client.JoinRoom("burst");
        NetPhone.Until(() => bob.Client.InRoom, both, "bob");

        // Each within the RPC bound, together twice the service's message bound: one batch of them would close the connection.
        string third = new('x', 1000);
        for (int i = 0; i < 20; i++)
        {
            Assert.True(ann.Client.Rpc(NetPhone.ViewId, "Bulk", RpcTarget.Others, i, third, third, third));
        }

        NetPhone.Until(() => bob.Rpcs.Count == 20 || !ann.Client.IsConnected, both, "the burst");

        Assert.True(ann.Client.IsConnectedAndReady, "ann was disconnected: " + string.Join("; ", ann.Runtime.Log.Lines));
        Assert.Equal(Enumerable.Range(0, 20), bob.Rpcs.Select(r => (int)r.Args[0]!));
    }
}
