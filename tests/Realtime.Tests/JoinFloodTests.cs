/*
 * Checks that joins have a budget of their own, apart from the general request rate. One test
 * alternates JoinRoom and JoinOrCreateRoom with leaves until some joins are refused, then waits
 * and joins again; the other spends the same kind of budget on random joins that find nothing.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>Every join ships the whole room: a connection that loops join and leave is held to its own small join rate.</summary>
public sealed class JoinFloodTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private readonly string m_Version = "j" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_connection_looping_join_and_leave_is_refused_beyond_its_join_budget_and_joins_again_later()
    {
        await using RawConnection host = await RawConnection.Open(server.Address, m_Version, "host");
        await host.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "busy", new RoomOptionsDto { MaxPlayers = 4, CustomProperties = new() { ["board"] = new string('b', 1000) } });
        await using RawConnection looper = await RawConnection.Open(server.Address, m_Version, "looper");

        int joined = 0;
        var refusals = new List<string>();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++)
        {
            try
            {
                // Even rounds use JoinRoom and odd rounds JoinOrCreateRoom, so both methods have
                // to draw on one budget.
                object?[] args = i % 2 == 0 ? ["busy"] : ["busy", new RoomOptionsDto()];
                await looper.Hub.InvokeCoreAsync<RoomSnapshot>(i % 2 == 0 ? "JoinRoom" : "JoinOrCreateRoom", args);
                joined++;
                // Leaving frees the connection for the next join. A refused join throws before
                // this point, so it is neither counted nor followed by a leave.
                await looper.Hub.InvokeAsync("LeaveRoom", false);
            }
            catch (HubException refused)
            {
                refusals.Add(refused.Message);
            }
        }

        // The time is taken right after the loop because it sets the upper bound: at 2 joins a
        // second, 1.2 seconds would allow 3 more than the burst.
        double seconds = watch.Elapsed.TotalSeconds;
        Assert.NotEmpty(refusals);
        Assert.All(refusals, r => Assert.EndsWith($"{ErrorCodes.RateLimited}: too many joins; slow down", r));
        // The burst, and what refilled at the join rate while the loop ran.
        Assert.InRange(joined, Limits.JoinBurst, Limits.JoinBurst + (int)Math.Ceiling(seconds * Limits.JoinsPerSecond));

        // Plain requests are not joins: they still pass while joins are refused.
        Assert.True(await looper.Hub.InvokeAsync<double>("Ping") > 0);
        // Waits for one join to refill, plus a 100 ms margin.
        await Task.Delay(TimeSpan.FromSeconds(1.0 / Limits.JoinsPerSecond) + TimeSpan.FromMilliseconds(100));
        RoomSnapshot again = await looper.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "busy");
        Assert.Equal("busy", again.Name);
    }

    [Fact]
    public async Task Random_joins_count_against_the_same_budget()
    {
        await using RawConnection seeker = await RawConnection.Open(server.Address, m_Version, "seeker");

        var answers = new List<string>();
        for (int i = 0; i < Limits.JoinBurst + 2; i++)
        {
            // The filter matches no room, yet each search still uses up a join.
            answers.Add(await seeker.RefusalOf("JoinRandomRoom", new Dictionary<string, object?> { ["mode"] = "none" }, 4));
        }

        Assert.All(answers.Take(Limits.JoinBurst), a => Assert.StartsWith($"{ErrorCodes.NoRandomMatchFound}:", a));
        // Only the last answer is checked, since the one before it may have passed on a refill.
        Assert.Equal($"{ErrorCodes.RateLimited}: too many joins; slow down", answers[^1]);
    }
}
