using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using System.Text.RegularExpressions;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

public sealed partial class OpenFileLimitTests
{
    [GeneratedRegex(@"open files: at most (\d+) \(the system allows (\d+); the process started with a hard limit of (\d+)\)")]
    private static partial Regex LimitLine();

    // CAP_SYS_RESOURCE among this process's effective capabilities: root in a container may lack it.
    private static bool MayRaiseHardLimits()
    {
        string effective = File.ReadLines("/proc/self/status").First(l => l.StartsWith("CapEff:", StringComparison.Ordinal))["CapEff:".Length..].Trim();
        return (ulong.Parse(effective, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) & (1UL << 24)) != 0;
    }

    /// <summary>
    /// A node started with a low limit (as a service manager's default of 1,024 would start it) lifts it
    /// itself: to the kernel's ceiling where it may raise the hard limit, else to the hard limit.
    /// </summary>
    [Fact]
    public async Task A_node_started_under_a_low_open_file_limit_lifts_it_before_it_serves()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/prlimit"))
        {
            // Elsewhere the limit is the system's own business.
            return;
        }

        using var node = new NodeProcess { Under = ["/usr/bin/prlimit", "--nofile=1024:4096"] };
        await node.StartAsync();

        Match line = LimitLine().Match(node.Output);
        Assert.True(line.Success, "the node did not say its limit; it wrote: " + node.Output);
        ulong soft = ulong.Parse(line.Groups[1].Value), hard = ulong.Parse(line.Groups[2].Value), before = ulong.Parse(line.Groups[3].Value);
        Assert.Equal(4096UL, before);
        Assert.Equal(hard, soft);
        ulong ceiling = Math.Min(OpenFileLimit.Wanted, ulong.Parse(File.ReadAllText("/proc/sys/fs/nr_open").Trim()));
        Assert.Equal(MayRaiseHardLimits() ? ceiling : 4096UL, soft);
    }

    public static TheoryData<int, int, ulong?, long?> Caps => new()
    {
        // configured, reserved, open-file limit, connections
        { 0, 2048, 20_000UL, 17_952 },
        { 0, 512, 1536UL, 1024 },
        // A small limit: half of it still goes to clients.
        { 0, 1024, 1024UL, 512 },
        { 0, 1024, 1UL, 1 },
        { 300, 512, 20_000UL, 300 },
        { 0, 512, null, null },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void The_connection_bound_leaves_the_reserve_of_the_open_file_limit_unless_it_is_set(int configured, int reserved, ulong? limit, long? cap) =>
        Assert.Equal(cap, OpenFileLimit.ConnectionCap(configured, reserved, limit));

    /// <summary>Past its bound the node closes a new connection as it comes, and those it holds play on; a place that frees is taken again.</summary>
    [Fact]
    public async Task A_node_at_its_connection_bound_turns_the_next_away_and_serves_those_it_holds()
    {
        await using RealtimeServer node = await ConfiguredNode.Start(("Service:MaxConnections", "3"));
        string address = node.Address.ToString();
        var held = new List<RawConnection>();
        for (int i = 0; i < 3; i++)
        {
            held.Add(await RawConnection.Open(address, "1.0", "p" + i));
        }

        await Assert.ThrowsAnyAsync<Exception>(() => RawConnection.Open(address, "1.0", "late"));
        for (int i = 0; i < held.Count; i++)
        {
            Assert.Equal(HubConnectionState.Connected, held[i].Hub.State);
            await held[i].Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "room" + i, new RoomOptionsDto { MaxPlayers = 2 });
        }

        await held[0].DisposeAsync();
        held.RemoveAt(0);
        await using RawConnection again = await OpenWithin(address, TimeSpan.FromSeconds(10));
        Assert.Equal(HubConnectionState.Connected, again.Hub.State);
        foreach (RawConnection c in held)
        {
            await c.DisposeAsync();
        }
    }

    // The freed place is counted free once the node has seen the socket close.
    private static async Task<RawConnection> OpenWithin(string address, TimeSpan time)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await RawConnection.Open(address, "1.0", "again");
            }
            catch (Exception) when (watch.Elapsed < time)
            {
                await Task.Delay(100);
            }
        }
    }
}
