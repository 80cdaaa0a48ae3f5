using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Configuration;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>A member whose pipe is full loses voice frames, not its room's events, and is not dropped for them.</summary>
public sealed class VoiceSlowReaderTests
{
    [Fact]
    public async Task A_member_that_stops_reading_loses_voice_first_keeps_its_events_and_stays_connected()
    {
        var options = new RealtimeServerOptions
        {
            AllowAnonymous = true,
            Url = "http://127.0.0.1:0",
            MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // Small pipes fill after a few pushes, and few waiting pushes would drop a member at once.
            OutboundBufferBytes = 4096,
            MaxWaitingPushes = 16,
            // The talker may send far faster than a speaker, so the slow member's pipe fills soon.
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Service:VoiceFramesPerSecond"] = "1000000",
                ["Service:VoiceBurst"] = "1000000",
            }).Build(),
        };
        await using RealtimeServer node = await RealtimeServer.StartAsync(options);
        await using RawConnection talker = await RawConnection.Open(node.Address.ToString(), "1.0", "talker");
        await talker.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "table", new RoomOptionsDto { MaxPlayers = 2 });
        await using RawHubClient slow = await RawHubClient.ConnectAsync(node.Address, HubNames.RoomsPath, receiveBufferBytes: 4096);
        await slow.CallAsync("Hello", "quorve", "1.0", "slow", null);
        await slow.CallAsync("JoinRoom", "table");

        // Far more than the pipes hold: 2,000 frames of 500 bytes.
        byte[] frame = VoiceRecorder.Frame(1, 0, 500);
        for (int i = 0; i < 2000; i++)
        {
            await talker.Hub.SendAsync("Voice", i, frame);
        }

        await talker.Hub.InvokeAsync<double>("Ping");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (node.Metrics.VoiceDroppedTotal == 0 && watch.Elapsed.TotalSeconds < 10)
        {
            await Task.Delay(20);
        }

        // An event after the lost frames: it waits for the pipe, and the member reads it once it reads again.
        await talker.Hub.SendAsync("Rpc", new RpcRequest { ViewId = 1, Method = "Marker", Target = RpcTarget.Others });
        await talker.Hub.InvokeAsync<double>("Ping");
        await Task.Delay(300);

        Assert.True(node.Metrics.VoiceDroppedTotal > 0, "no frame was dropped for the full pipe");
        Assert.Equal(0, node.Metrics.DroppedSlowConnections);
        await slow.CallAsync("Ping");
        for (int i = 0; i < 100 && !Heard(slow, "Marker"); i++)
        {
            await slow.CallAsync("Ping");
        }

        Assert.True(Heard(slow, "Marker"), "the event after the frames never reached the member");
        int frames = slow.Received.OfType<InvocationMessage>().Count(m => m.Target == HubNames.OnVoice)
            + slow.Received.OfType<InvocationBindingFailureMessage>().Count(m => m.Target == HubNames.OnVoice);
        Assert.InRange(frames, 1, 2000 - 1);
        Assert.Equal(2000 - frames, node.Metrics.VoiceDroppedTotal);
    }

    private static bool Heard(RawHubClient client, string method) =>
        client.Received.OfType<InvocationMessage>().Any(m => m.Target == HubNames.OnRoomEvent && Holds(m.Arguments[0], method));

    // The raw client reads a room event loosely, as nested arrays of its fields.
    private static bool Holds(object? value, string text) => value switch
    {
        string s => s == text,
        object?[] items => items.Any(i => Holds(i, text)),
        _ => false,
    };
}
