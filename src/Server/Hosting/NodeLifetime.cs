using System.Runtime.InteropServices;
using Microsoft.Extensions.Options;

namespace Quorve.Server;

/// <summary>
/// How a node that owns its process stops: on SIGTERM, SIGINT or SIGQUIT it first says goodbye to its
/// clients (<see cref="NodeShutdown"/>), then stops the host, which gives its services the host's
/// shutdown timeout. A stop that still hangs (a cluster whose Redis is gone) ends the process after a
/// bound, and a second signal ends it at once. It replaces the host's console lifetime, which would stop
/// SignalR first, cutting every client off without a word.
/// </summary>
public sealed class NodeLifetime(IHostApplicationLifetime lifetime, NodeShutdown shutdown, IOptions<HostOptions> host, ILogger<NodeLifetime> log) : IHostLifetime, IDisposable
{
    /// <summary>What the host may take beyond its shutdown timeout before the process ends anyway.</summary>
    private static readonly TimeSpan s_Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> m_Signals = [];
    private Timer? m_Deadline;
    private int m_Stopping;

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
        {
            m_Signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (PosixSignalRegistration signal in m_Signals)
        {
            signal.Dispose();
        }

        m_Deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref m_Stopping, 1) == 1)
        {
            // Not cancelled: the runtime ends the process.
            return;
        }

        context.Cancel = true;
        TimeSpan stop = host.Value.ShutdownTimeout + s_Grace;
        log.LogInformation("{Signal}: stopping, within {Seconds} s", context.Signal, (NodeShutdown.Bound + stop).TotalSeconds);
        var started = System.Diagnostics.Stopwatch.StartNew();
        m_Deadline = new Timer(_ =>
        {
            log.LogCritical("the node did not stop within {Seconds:F0} s; exiting", started.Elapsed.TotalSeconds);
            Environment.Exit(1);
        }, null, NodeShutdown.Bound + stop, Timeout.InfiniteTimeSpan);
        _ = Task.Run(async () =>
        {
            try
            {
                await shutdown.SayGoodbyeAsync();
            }
            finally
            {
                // The goodbye is over: the host has its own timeout, and a little more.
                m_Deadline.Change(stop, Timeout.InfiniteTimeSpan);
                lifetime.StopApplication();
            }
        });
    }
}
