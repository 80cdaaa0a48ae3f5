using Microsoft.AspNetCore.SignalR.Client;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>A connection that floods voice far over its bound is closed as any flood is; its room and the node go on.</summary>
public sealed class VoiceFloodTests
{
    [Fact]
    public async Task A_connection_that_floods_voice_is_closed_with_one_log_line_and_its_roommate_stays()
    {
        var captured = new CapturedLog();
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = LogLevel.Information, LogProviders = [captured] });
        await using RawHubClient flood = await RawHubClient.ConnectAsync(node.Address, HubNames.RoomsPath);
        await flood.CallAsync("Hello", "quorve", "1.0", "flood", null);
        await flood.CallAsync("CreateRoom", "loud", new RoomOptionsDto { MaxPlayers = 2 });
        await using RawConnection quiet = await RawConnection.Open(node.Address.ToString(), "1.0", "quiet");
        await quiet.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "loud");

        byte[] frame = VoiceRecorder.Frame(1, 0);
        int sent = 0;
        try
        {
            for (; sent < 50_000; sent++)
            {
                await flood.SendAsync("Voice", sent, frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The node closed the socket while the frames went out.
        }

        await flood.UntilClosedAsync();

        var lines = captured.Entries.Where(e => e.Message.Contains("kept sending voice frames at more than twice its voice rate", StringComparison.Ordinal)).ToList();
        Assert.Equal(LogLevel.Warning, Assert.Single(lines).Level);
        Assert.True(sent > new ServiceOptions().FloodRefusals, $"the node closed the connection after {sent} frames");
        Assert.True(await quiet.Hub.InvokeAsync<double>("Ping") > 0, "the flooder's roommate is still served");
        // Only the frames within the bound went anywhere; the others were counted as dropped.
        Assert.InRange(node.Metrics.VoiceRelayedTotal, Limits.VoiceBurst, sent);
        Assert.True(node.Metrics.VoiceDroppedTotal >= new ServiceOptions().FloodRefusals, $"{node.Metrics.VoiceDroppedTotal} frames counted as dropped");
    }
}
