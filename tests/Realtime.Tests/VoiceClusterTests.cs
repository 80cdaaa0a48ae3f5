using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>Two nodes on one Redis: a room's members on both nodes hear each other, and another room's do not.</summary>
public sealed class VoiceClusterTests
{
    private static RealtimeServerOptions Node(string cluster, string redis) => new()
    {
        AllowAnonymous = true,
        Url = "http://127.0.0.1:0",
        RedisConnection = redis,
        ClusterId = cluster,
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    [Fact]
    public async Task Members_on_different_nodes_hear_each_others_frames_stamped_and_another_room_hears_none()
    {
        await using TwoNodes nodes = await TwoNodes.StartAsync(Node);
        NetPhone ann = nodes.On(nodes.First, "ann");
        NetPhone bob = nodes.On(nodes.Second, "bob");
        NetPhone cat = nodes.On(nodes.Second, "cat");
        NetPhone dan = nodes.On(nodes.First, "dan");
        NetPhone[] table = [ann, bob, cat, dan];
        foreach (NetPhone phone in table)
        {
            phone.Client.JoinOrCreateRoom("table", new RoomOptions { MaxPlayers = 4 });
            nodes.Until(() => phone.Client.InRoom, phone.Name + " at the table");
        }

        NetPhone eve = nodes.On(nodes.Second, "eve");
        eve.Client.JoinOrCreateRoom("other", new RoomOptions { MaxPlayers = 4 });
        nodes.Until(() => eve.Client.InRoom, "eve in the other room");
        nodes.Until(() => table.All(p => p.Client.CurrentRoom!.PlayerCount == 4), "a full table");
        var heard = nodes.Phones.ToDictionary(p => p, VoiceRecorder.On);

        // Whichever node the room runs on, half its members sit on the other one.
        Dictionary<NetPhone, List<int>> went = Speakers.Talk(table, 10, nodes.Phones);
        nodes.Until(() => table.All(p => heard[p].Frames.Count == table.Where(o => o != p).Sum(o => went[o].Count)), "every frame that went, at every other member");
        eve.Client.SendVoice(1, VoiceRecorder.Frame(9, 1));
        NetPhone.Idle(nodes.Phones);

        foreach (NetPhone listener in table)
        {
            foreach (NetPhone speaker in table)
            {
                // Between silos Orleans does not promise the order of one-way calls: the sequence lets a listener put frames back in order.
                List<int> expected = speaker == listener ? [] : went[speaker];
                Assert.Equal(expected, heard[listener].From(speaker.Client.LocalPlayer!.ActorNumber).Order());
            }

            Assert.All(heard[listener].Frames, f => Assert.Equal(VoiceRecorder.Frame(f.Actor, f.Sequence), f.Frame));
        }

        Assert.Empty(heard[eve].Frames);
        Assert.True(table.All(p => went[p].Count >= 8), "frames that did not go: " + string.Join(", ", table.Select(p => $"{p.Name} {10 - went[p].Count}")));
        Assert.True(nodes.First.Metrics.VoiceRelayedTotal > 0 && nodes.Second.Metrics.VoiceRelayedTotal > 0, "each node pushed its own members' frames");
    }
}
