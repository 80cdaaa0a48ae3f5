/*
 * Checks that a node reports its activity both through its health endpoint and through its
 * metrics. A listener sums the measurements by instrument name while two phones share a room and
 * one sends an RPC, and then the reply and the sums are held against minimums. The listener starts
 * before the phones connect, because counter increments are not replayed to a late listener. The
 * sums are shared with the metric callbacks, so they are touched only under their lock.
 */
using System.Diagnostics.Metrics;
using System.Net.Http.Json;
using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

public sealed class OperatorTests(ServerFixture server) : ServiceTest(server, "o")
{
    [Fact]
    public async Task The_health_endpoint_and_the_counters_show_the_node_at_work()
    {
        var measured = new Dictionary<string, long>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            // Other tests' nodes in this process publish under the same meter name; only this node's counts.
            if (instrument.Meter.Name == ServiceMetrics.MeterName && ReferenceEquals(instrument.Meter, Server.Server.Metrics.Meter))
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        listener.SetMeasurementEventCallback<long>((instrument, value, _, _) =>
        {
            lock (measured)
            {
                // Measurements arrive as changes, so they are added up: +1 and +1 give 2, and a
                // later -1 gives 1.
                measured[instrument.Name] = measured.GetValueOrDefault(instrument.Name) + value;
            }
        });
        listener.Start();

        NetPhone ann = Phone("ann");
        NetPhone bob = Phone("bob");
        ann.Client.CreateRoom("watched", new RoomOptions { MaxPlayers = 2 });
        Until(() => ann.Client.InRoom, "the room");
        bob.Client.JoinRoom("watched");
        Until(() => bob.Client.InRoom, "bob");
        ann.Client.Rpc(NetPhone.ViewId, "Ping", Platform.RpcTarget.Others);
        // Once bob has the RPC, the node has relayed it, so the relayed counts can be read.
        Until(() => bob.Rpcs.Count == 1, "the RPC");

        using var http = new HttpClient { BaseAddress = Server.Server.Address };
        HealthReply? health = await http.GetFromJsonAsync<HealthReply>("/health");

        Assert.Equal("ok", health!.Status);
        // The node comes from a fixture and may serve other phones too, hence minimums and not
        // exact counts.
        Assert.True(health.Connections >= 2, $"{health.Connections} connections");
        Assert.True(health.RelayedMessages >= 1);
        lock (measured)
        {
            Assert.True(measured.GetValueOrDefault("quorve.connections") >= 2, "connections counter");
            Assert.True(measured.GetValueOrDefault("quorve.players") >= 2, "players counter");
            Assert.True(measured.GetValueOrDefault("quorve.rooms") >= 1, "rooms counter");
            Assert.True(measured.GetValueOrDefault("quorve.relayed_messages") >= 1, "relayed counter");
        }
    }
}
