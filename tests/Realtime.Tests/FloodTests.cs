using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A connection that floods the node with calls over its rate is closed, with one line in the log; a
/// burst far beyond what the game sends is refused in part and leaves the connection open.
/// </summary>
public sealed class FloodTests
{
    [Theory]
    [InlineData(HubNames.RoomsPath)]
    [InlineData(HubNames.ChatPath)]
    public async Task A_connection_that_floods_the_node_with_refused_calls_is_closed_with_one_log_line(string path)
    {
        var captured = new CapturedLog();
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = LogLevel.Information, LogProviders = [captured] });
        await using RawHubClient flood = await RawHubClient.ConnectAsync(node.Address, path);
        await using RawHubClient quiet = await RawHubClient.ConnectAsync(node.Address, path);

        int sent = 0;
        try
        {
            for (; sent < 50_000; sent++)
            {
                await flood.SendAsync("Ping");
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The node closed the socket while the calls went out.
        }

        await flood.UntilClosedAsync();
        await quiet.CallAsync("Hello", "quorve", "1.0", "quiet", null);

        var lines = captured.Entries.Where(e => e.Message.Contains("kept calling at more than twice its request rate", StringComparison.Ordinal)).ToList();
        Assert.Equal(LogLevel.Warning, Assert.Single(lines).Level);
        Assert.True(sent > new ServiceOptions().FloodRefusals, $"the node closed the connection after {sent} calls");
    }

    [Fact]
    public async Task A_burst_of_two_thousand_calls_is_refused_in_part_and_the_connection_stays()
    {
        await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = LogLevel.Warning });
        await using RawHubClient client = await RawHubClient.ConnectAsync(node.Address, HubNames.RoomsPath);

        var ids = new List<string>();
        for (int i = 0; i < 2000; i++)
        {
            ids.Add(await client.InvokeAsync("Ping"));
        }

        int refused = 0;
        foreach (string id in ids)
        {
            refused += (await client.CompletionAsync(id)).Error is string error && error.Contains($"{ErrorCodes.RateLimited}: ", StringComparison.Ordinal) ? 1 : 0;
        }

        await Task.Delay(TimeSpan.FromSeconds(2));
        Assert.InRange(refused, 1000, 2000 - Limits.RequestBurst);
        await client.CallAsync("Ping");
    }

    [Fact]
    public async Task A_node_configured_to_close_sooner_closes_a_connection_after_that_many_refusals()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:FloodRefusals", "50"), ("Service:RequestBurst", "10"), ("Service:RequestsPerSecond", "1"));
        await using RawHubClient client = await RawHubClient.ConnectAsync(node.Address, HubNames.RoomsPath);

        var ids = new List<string>();
        for (int i = 0; i < 59; i++)
        {
            ids.Add(await client.InvokeAsync("Ping"));
        }

        // Ten in the burst, fifty refusals forgiven: the connection still answers.
        foreach (string id in ids)
        {
            await client.CompletionAsync(id);
        }

        for (int i = 0; i < 5; i++)
        {
            await client.SendAsync("Ping");
        }

        // Fails by its timeout when the node keeps the connection open.
        await client.UntilClosedAsync(seconds: 10);
    }
}
