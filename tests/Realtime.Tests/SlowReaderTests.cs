using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>A member that stops reading, in a two-node cluster: nobody else waits for it, and it is dropped.</summary>
public sealed class SlowReaderTests
{
    private const string k_Bulk = "Bulk";

    private static RealtimeServerOptions Node(string cluster, string redis) => new()
    {
        AllowAnonymous = true,
        Url = "http://127.0.0.1:0",
        RedisConnection = redis,
        ClusterId = cluster,
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        // One observer a node: the slow member's pushes and every other room's share it, as some rooms always
        // do with the default few.
        ObserverShards = 1,
        // Small pipes fill after a few pushes, so the test need not send megabytes.
        OutboundBufferBytes = 4096,
        MaxWaitingPushes = 64,
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
    };

    /// <summary>
    /// Across nodes, the slow member's pushes come through its node's observer; on the room's own node the
    /// room hands them to SignalR itself. Either way the other rooms' listeners sit where the slow member does.
    /// </summary>
    [Theory]
    [InlineData("through the other node's observer", true)]
    [InlineData("on the room's own node", false)]
    public async Task A_member_that_stops_reading_delays_no_other_room_and_is_dropped(string path, bool acrossNodes)
    {
        await using TwoNodes nodes = await TwoNodes.StartAsync(Node);

        // Seven rooms: at least four run on one node, whichever the cluster placed them on. One of those is
        // the slow member's, three more have a listener each beside the slow member; across nodes, their
        // pushes and the slow member's come through the same observer.
        var rooms = new List<(string Name, NetPhone Talker, RealtimeServer Home)>();
        for (int i = 0; i < 7; i++)
        {
            NetPhone talker = nodes.On(i % 2 == 0 ? nodes.First : nodes.Second, "talker" + i);
            talker.Client.CreateRoom("room" + i, new RoomOptions { MaxPlayers = 2 });
            nodes.Until(() => talker.Client.InRoom, "room" + i);
            rooms.Add(("room" + i, talker, (await nodes.HomeOf("1.0/room" + i)).Home));
        }

        var together = rooms.GroupBy(r => r.Home).MaxBy(g => g.Count())!.ToList();
        RealtimeServer home = together[0].Home;
        RealtimeServer away = acrossNodes ? (home == nodes.First ? nodes.Second : nodes.First) : home;
        NetPhone sender = together[0].Talker;

        // After joining, the slow member never reads again.
        await using RawHubClient slow = await RawHubClient.ConnectAsync(away.Address, HubNames.RoomsPath, receiveBufferBytes: 4096);
        await slow.CallAsync("Hello", "quorve", "1.0", "slow", null);
        await slow.CallAsync("JoinRoom", together[0].Name);
        nodes.Until(() => sender.Client.CurrentRoom!.PlayerCount == 2, "the slow member to join");

        var others = new List<(NetPhone Talker, NetPhone Listener)>();
        foreach (var (name, talker, _) in together.Skip(1).Take(3))
        {
            NetPhone listener = nodes.On(away, "listener-" + name);
            listener.Client.JoinRoom(name);
            nodes.Until(() => listener.Client.InRoom && talker.Client.CurrentRoom!.PlayerCount == 2, listener.Name + " to join");
            others.Add((talker, listener));
        }

        string bulk = new('x', 1000);
        for (int i = 0; i < 400 && away.WaitingPushes == 0; i++)
        {
            sender.Client.Rpc(NetPhone.ViewId, k_Bulk, Platform.RpcTarget.Others, i, bulk, bulk, bulk);
            NetPhone.Idle([sender], 0.005);
        }

        Assert.True(away.WaitingPushes > 0, $"{path}: the slow member's pipe never filled; the sender heard [{string.Join("; ", sender.Heard)}] and logged [{string.Join("; ", sender.Runtime.Log.Lines)}]");

        // A generous wait, not a measurement: with the observer held by the slow member these waited ten seconds.
        for (int round = 1; round <= 3; round++)
        {
            foreach (var (talker, _) in others)
            {
                talker.Client.Rpc(NetPhone.ViewId, "Ping", Platform.RpcTarget.Others, round);
            }

            nodes.Until(() => others.All(o => o.Listener.Rpcs.Count(r => r.Method == "Ping") == round), $"{path}: round {round} of the other rooms' RPCs while a member elsewhere is stuck", seconds: 2);
        }

        // A member that cannot keep up is dropped, and its room sees it go.
        for (int i = 0; i < 2000 && !Dropped(sender); i++)
        {
            sender.Client.Rpc(NetPhone.ViewId, k_Bulk, Platform.RpcTarget.Others, i, bulk, bulk, bulk);
            NetPhone.Idle([sender], 0.005);
        }

        nodes.Until(() => Dropped(sender), $"{path}: the slow member to be dropped", seconds: 5);
        await slow.UntilClosedAsync();
        // Dropped for not reading, by the node it sat on. What the client can read after the node cut its
        // socket is no proof either way: a push it had only part of is lost with the socket.
        Assert.Equal(1, away.Metrics.DroppedSlowConnections);
    }

    private static bool Dropped(NetPhone roommate) => roommate.Heard.Contains("inactive slow") || roommate.Heard.Contains("gone slow");
}
