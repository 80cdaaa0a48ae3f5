using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// Voice and the game's requests have budgets of their own: a seat that spent one still has the other,
/// and a table where every seat talks plays its moves as before.
/// </summary>
public sealed class VoiceBudgetTests
{
    private static async Task<(RealtimeServer Node, NetPhone Ann, NetPhone Bob)> Pair(params (string Key, string Value)[] settings)
    {
        RealtimeServer node = await ConfiguredNode.Start(settings);
        NetPhone ann = Connected(node, "ann");
        NetPhone bob = Connected(node, "bob");
        ann.Client.CreateRoom("pair", new RoomOptions { MaxPlayers = 2 });
        NetPhone.Until(() => ann.Client.InRoom, [ann, bob], "ann's room");
        bob.Client.JoinRoom("pair");
        NetPhone.Until(() => bob.Client.InRoom && ann.Client.CurrentRoom!.PlayerCount == 2, [ann, bob], "bob in the room");
        return (node, ann, bob);
    }

    [Fact]
    public async Task A_seat_that_spent_its_requests_still_talks()
    {
        var (node, ann, bob) = await Pair(("Service:RequestsPerSecond", "1"), ("Service:RequestBurst", "10"));
        await using RealtimeServer _ = node;
        using NetPhone a = ann, b = bob;
        var heard = VoiceRecorder.On(bob);

        for (int i = 0; i < 20; i++)
        {
            ann.Client.Rpc(NetPhone.ViewId, "Spend", RpcTarget.Others, i);
        }

        NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("refused Rpc: 32703", StringComparison.Ordinal)), [ann, bob], "ann's requests to run out");
        List<int> went = Speakers.Talk([ann], 50, [ann, bob])[ann];
        Speakers.AssertArrived(ann, went, heard, [ann, bob]);
        Assert.True(went.Count >= 40, $"only {went.Count} of 50 frames went");
    }

    [Fact]
    public async Task A_seat_that_spent_its_voice_still_moves()
    {
        var (node, ann, bob) = await Pair(("Service:VoiceFramesPerSecond", "1"), ("Service:VoiceBurst", "2"));
        await using RealtimeServer _ = node;
        using NetPhone a = ann, b = bob;
        var heard = VoiceRecorder.On(bob);

        Speakers.Talk([ann], 10, [ann, bob]);
        NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("refused Voice: 32703", StringComparison.Ordinal)), [ann, bob], "ann's voice to run out");
        for (int i = 0; i < 20; i++)
        {
            ann.Client.Rpc(NetPhone.ViewId, "Move", RpcTarget.Others, i);
        }

        NetPhone.Until(() => bob.Rpcs.Count == 20, [ann, bob], "every move at bob");
        Assert.DoesNotContain(ann.Heard, h => h.StartsWith("refused Rpc", StringComparison.Ordinal));
        Assert.InRange(heard.Frames.Count, 2, 4);
    }

    [Fact]
    public async Task Every_seat_of_a_table_talking_at_its_full_rate_leaves_the_moves_unrefused_and_a_seat_at_its_request_bound_still_talks()
    {
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        var seats = new List<NetPhone>();
        try
        {
            foreach (string name in new[] { "ann", "bob", "cat", "dan" })
            {
                NetPhone phone = Connected(node, name);
                seats.Add(phone);
                phone.Client.JoinOrCreateRoom("table", new RoomOptions { MaxPlayers = 4 });
                NetPhone.Until(() => phone.Client.InRoom, seats, name + " at the table");
            }

            NetPhone.Until(() => seats.All(s => s.Client.CurrentRoom!.PlayerCount == 4), seats, "a full table");
            var heard = seats.ToDictionary(s => s, VoiceRecorder.On);

            // Two seconds of every seat talking, with a move from one seat or another every 100 ms.
            int moves = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Dictionary<NetPhone, List<int>> went = Speakers.Talk(seats, 100, seats, () =>
            {
                if (clock.Elapsed.TotalSeconds >= moves * 0.1)
                {
                    seats[moves % 4].Client.Rpc(NetPhone.ViewId, "Move", RpcTarget.Others, moves++);
                }
            });

            NetPhone.Until(() => seats.All(s => s.Rpcs.Count == moves - Own(moves, seats.IndexOf(s))), seats, "every move at every other seat");
            // A sender that a busy machine stalls catches up in a bunch, and the node drops what goes past the
            // voice burst (and tells the sender): all but a few of each seat's frames reach every other seat.
            NetPhone.Until(() => seats.All(s => heard[s].Frames.Count >= seats.Where(o => o != s).Sum(o => went[o].Count - 5)), seats, "the frames that went, at every other seat");
            Assert.All(seats, s => Assert.DoesNotContain(s.Heard, h => h.StartsWith("refused Rpc", StringComparison.Ordinal)));
            Assert.All(seats, s => Assert.True(went[s].Count >= 80, $"{s.Name}: only {went[s].Count} of 100 frames went"));

            // Ann spends her requests to their bound and beyond: 250 a second against a burst of 120 and 60 a
            // second. Her voice goes on as before. (Thousands a second, and the node's refusals pushed back to
            // her pace its reading of her connection, her frames with it.)
            NetPhone ann = seats[0];
            foreach (var recorder in heard.Values)
            {
                recorder.Frames.Clear();
            }

            int burst = 0;
            var flooding = System.Diagnostics.Stopwatch.StartNew();
            List<int> talked = Speakers.Talk([ann], 50, seats, () =>
            {
                while (burst < flooding.Elapsed.TotalSeconds * 250)
                {
                    ann.Client.Rpc(NetPhone.ViewId, "Flood", RpcTarget.Others, burst++);
                }
            })[ann];
            NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("refused Rpc: 32703", StringComparison.Ordinal)), seats, "ann's requests to reach their bound");
            // The node reads her frames behind her flood, so a busy machine may bunch them past the voice burst
            // and drop a few; most still reach every other seat.
            NetPhone.Until(() => seats.Skip(1).All(s => heard[s].Frames.Count >= talked.Count * 0.8), seats, "ann's frames at the others");
            Assert.True(talked.Count >= 40, $"only {talked.Count} of ann's 50 frames went beside her requests");
        }
        finally
        {
            foreach (NetPhone phone in seats)
            {
                phone.Dispose();
            }
        }
    }

    private static NetPhone Connected(RealtimeServer node, string name)
    {
        var phone = new NetPhone(name);
        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0")));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect");
        return phone;
    }

    // The moves seat i sent itself: every fourth, from the i-th.
    private static int Own(int moves, int seat) => (moves + 3 - seat) / 4;
}
