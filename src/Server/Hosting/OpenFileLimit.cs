using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorve.Server;

/// <summary>
/// Every client is a socket, and a socket is an open file: a node at its process's open-file limit cannot
/// take the next connection (at 20,000 clients the runtime failed with "Out of memory." there). The .NET
/// runtime raises its soft limit to the hard one as it starts; a node that owns its process lifts the hard
/// one too where the system lets it (a process with the right to, such as one run as root or with
/// CAP_SYS_RESOURCE, up to the kernel's fs.nr_open), and says in its log what it has. Beyond that only the
/// operator can go (ulimit -Hn, systemd's LimitNOFILE).
/// </summary>
public sealed class OpenFileLimit(ILogger<OpenFileLimit> log, Microsoft.Extensions.Options.IOptions<ServiceOptions> service) : IHostedService
{
    /// <summary>What a node asks for: far more connections than one node's memory and cores carry.</summary>
    public const ulong Wanted = 1 << 20;

    // RLIMIT_NOFILE on Linux.
    private const int NoFile = 7;
    private const string KernelCeiling = "/proc/sys/fs/nr_open";

    // Lifted once per process, by whichever of the server's start and this service's comes first.
    private static readonly Lazy<((ulong Soft, ulong Hard) Before, (ulong Soft, ulong Hard) After)?> s_Lifted = new(Raise);

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Soft;
        public ulong Hard;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (Lifted is var (before, after))
        {
            log.LogInformation(
                "open files: at most {Soft} (the system allows {Hard}; the process started with a hard limit of {Before}); each client holds one, and the node takes at most {Connections} connections",
                after.Soft, after.Hard, before.Hard, ConnectionCap(service.Value.MaxConnections, service.Value.ReservedFiles, after.Soft));
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>This process's open-file limit now (the soft one), or null where the system has none.</summary>
    public static ulong? Current()
    {
        var limit = default(Limit);
        return OperatingSystem.IsLinux() && GetLimit(NoFile, ref limit) == 0 ? limit.Soft : null;
    }

    /// <summary>
    /// The connections a node takes at most: <paramref name="configured"/> when set, else what the open-file
    /// limit leaves after <paramref name="reserved"/>, and never less than half the limit (a node in a process
    /// started with a small limit still serves); null, unbounded, where the system has no such limit.
    /// </summary>
    public static long? ConnectionCap(int configured, int reserved, ulong? limit)
    {
        if (configured > 0)
        {
            return configured;
        }

        if (limit is not ulong files)
        {
            return null;
        }

        long most = (long)Math.Min(files, int.MaxValue);
        return Math.Max(Math.Max(1, most / 2), most - reserved);
    }

    /// <summary>The limit this process had and the one it has once lifted towards <see cref="Wanted"/>; null where the system has none.</summary>
    public static ((ulong Soft, ulong Hard) Before, (ulong Soft, ulong Hard) After)? Lifted => s_Lifted.Value;

    /// <summary>
    /// Lifts this process's open-file limit towards <see cref="Wanted"/>: both limits where the process
    /// may raise the hard one, else the soft one to the hard one. Null where the system has no such limit.
    /// </summary>
    private static ((ulong Soft, ulong Hard) Before, (ulong Soft, ulong Hard) After)? Raise()
    {
        var limit = default(Limit);
        if (!OperatingSystem.IsLinux() || GetLimit(NoFile, ref limit) != 0)
        {
            return null;
        }

        var before = (limit.Soft, limit.Hard);
        ulong target = Math.Min(Wanted, KernelMaximum() ?? limit.Hard);
        if (limit.Soft < target)
        {
            var lifted = new Limit { Soft = target, Hard = Math.Max(limit.Hard, target) };
            if (SetLimit(NoFile, ref lifted) != 0 && limit.Soft < limit.Hard)
            {
                // Without the right to raise the hard limit, the soft one goes as far as it does.
                var soft = new Limit { Soft = limit.Hard, Hard = limit.Hard };
                _ = SetLimit(NoFile, ref soft);
            }

            _ = GetLimit(NoFile, ref limit);
        }

        return (before, (limit.Soft, limit.Hard));
    }

    private static ulong? KernelMaximum()
    {
        try
        {
            return ulong.TryParse(File.ReadAllText(KernelCeiling).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong most) ? most : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, ref Limit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetLimit(int resource, ref Limit limit);
}
