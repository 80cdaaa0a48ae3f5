using System.Runtime.InteropServices;

namespace Quorve.Server;

/// <summary>
/// Every client is a socket, and a socket is an open file: a node at its process's open-file limit cannot
/// take the next connection (at 20,000 clients the runtime failed with "Out of memory." there). The .NET
/// runtime raises its soft limit to the hard one as it starts (a process started with `ulimit -Sn 1024`
/// here had 20,000, the hard limit, once running); beyond that only the operator can go (ulimit -Hn,
/// systemd's LimitNOFILE). So a node that owns its process says in its log what it has.
/// </summary>
public sealed class OpenFileLimit(ILogger<OpenFileLimit> log) : IHostedService
{
    // RLIMIT_NOFILE on Linux.
    private const int NoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Soft;
        public ulong Hard;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var limit = default(Limit);
        if (OperatingSystem.IsLinux() && GetLimit(NoFile, ref limit) == 0)
        {
            log.LogInformation("open files: at most {Soft} (the system allows {Hard}); each client holds one", limit.Soft, limit.Hard);
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetLimit(int resource, ref Limit limit);
}
