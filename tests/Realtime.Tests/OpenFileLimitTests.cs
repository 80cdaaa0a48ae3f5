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
}
