using Orleans.Runtime;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>
/// Tells the lobby how many players online this node holds (its greeted room connections): when the
/// count changes, every <see cref="RealtimeServerOptions.PlayersOnlineReportInterval"/> besides, and at
/// once when a node of the cluster dies (the lobby may have died with it and lost every count). A report
/// holds for <see cref="ReportsHeld"/> intervals, so the lobby forgets a node that stops reporting; a
/// stopping node's last report is 0.
/// </summary>
public sealed class PlayersOnlineReporter(
    IGrainFactory grains,
    Sessions sessions,
    ILocalSiloDetails silo,
    IClusterMembershipService membership,
    RealtimeServerOptions node,
    ILogger<PlayersOnlineReporter> log) : BackgroundService
{
    /// <summary>Intervals a report holds: one lost or late report does not drop a living node from the count.</summary>
    public const int ReportsHeld = 3;

    private readonly Lock m_Gate = new();
    private long m_Sequence;
    private bool m_Stopped;

    /// <summary>Reports the node's count as it is now.</summary>
    public Task Report()
    {
        PlayersReport report;
        lock (m_Gate)
        {
            if (m_Stopped)
            {
                return Task.CompletedTask;
            }

            // Numbered and counted under one lock: of two reports made at once, the later number has the later count.
            report = Next(sessions.GreetedCount);
        }

        return Send(report);
    }

    /// <summary>The node is stopping: it reports 0 and nothing after that.</summary>
    public Task ReportStopping()
    {
        PlayersReport report;
        lock (m_Gate)
        {
            m_Stopped = true;
            report = Next(0);
        }

        return Send(report);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        Task deaths = ReportOnDeaths(stoppingToken);
        using var timer = new PeriodicTimer(node.PlayersOnlineReportInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await Quietly(Report());
            }
        }
        catch (OperationCanceledException)
        {
        }

        await deaths;
    }

    private PlayersReport Next(int players) =>
        new(silo.SiloAddress, ++m_Sequence, players, node.PlayersOnlineReportInterval * ReportsHeld);

    private Task Send(PlayersReport report) => grains.GetGrain<ILobbyGrain>(0).ReportPlayers(report);

    private Task ReportOnDeaths(CancellationToken stoppingToken) =>
        NodeDeaths.WatchAsync(membership, _ => Quietly(Report()), log, "players online not reported after a node died", stoppingToken);

    /// <summary>A report that fails is followed by the next one within an interval.</summary>
    private async Task Quietly(Task report)
    {
        try
        {
            await report;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A background service that throws stops the whole node.
            log.LogInformation("players online not reported: {Error}", e.Message);
        }
    }
}
