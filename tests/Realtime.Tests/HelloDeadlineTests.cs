using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Options;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>A connection that never says hello is closed after the node's hello timeout, and never counts as a player online.</summary>
public sealed class HelloDeadlineTests
{
    [Fact]
    public async Task Silent_connections_are_closed_and_never_counted_while_greeted_ones_stay_and_count()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:HelloTimeoutSeconds", "1"));
        string address = node.Address.ToString();
        var silent = new List<RawConnection>();
        for (int i = 0; i < 5; i++)
        {
            silent.Add(await RawConnection.Open(address, null));
        }

        // One that pings but never says hello is as silent as the others.
        RawConnection pinger = await RawConnection.Open(address, null);
        silent.Add(pinger);
        await using RawConnection ann = await RawConnection.Open(address, "1.0", "ann");

        Assert.Equal(1, await ann.Hub.InvokeAsync<int>("PlayersOnline"));
        // Pings do not keep it open: it is closed while it pings.
        while (!pinger.Closed.IsCompleted)
        {
            try
            {
                await pinger.Hub.InvokeAsync<double>("Ping").WaitAsync(TimeSpan.FromSeconds(15));
            }
            catch (Exception)
            {
                // The close cut the ping short; the wait below checks that it was the close.
                break;
            }

            await Task.Delay(100);
        }

        await Task.WhenAll(silent.Select(s => s.Closed)).WaitAsync(TimeSpan.FromSeconds(15));
        await using RawConnection bob = await RawConnection.Open(address, "1.0", "bob");
        Assert.Equal(2, await ann.Hub.InvokeAsync<int>("PlayersOnline"));
        await bob.Hub.StopAsync();
        await WaitFor(async () => await ann.Hub.InvokeAsync<int>("PlayersOnline") == 1, "bob to be counted out");

        // Well past the timeout, the greeted connection is still served.
        Assert.Equal(HubConnectionState.Connected, ann.Hub.State);
        Assert.True(await ann.Hub.InvokeAsync<double>("Ping") > 0);
        foreach (RawConnection s in silent)
        {
            await s.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("Service:MaxRoomBytes", "0")]
    [InlineData("Service:MaxQueuedBytes", "-1")]
    [InlineData("Service:JoinsPerSecond", "0")]
    [InlineData("Service:JoinBurst", "0")]
    [InlineData("Service:HelloTimeoutSeconds", "0")]
    [InlineData("Service:MaxPlayerBytes", "0")]
    [InlineData("Service:Region", " ")]
    public async Task A_node_whose_new_bounds_cannot_work_does_not_start(string key, string value)
    {
        await Assert.ThrowsAsync<OptionsValidationException>(async () => await ConfiguredNode.Start((key, value)));
    }

    private static async Task WaitFor(Func<Task<bool>> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}
