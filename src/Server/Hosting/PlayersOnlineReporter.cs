using Orleans.Runtime;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>
/// Tells the lobby how many players online this node holds (its greeted room connections): when the
/// count changes, every <see cref="RealtimeServerOptions.PlayersOnlineReportInterval"/> besides, and at
/// once when a node of the cluster dies (the lobby may have died with it and lost every count). A report
/// holds for <see cref="ReportsHeld"/> intervals, so the lobby forgets a node that stops reporting; a
/// stopping node's last report is 0. The lobby answers every report with the cluster's count, which the
/// node keeps (<see cref="Total"/>): a connection asking for players online is answered from it, without a
/// call to the lobby, and it is at most one interval old for the other nodes' players.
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
    private long m_TotalSequence;
    private int m_Total;

    /// <summary>The cluster's players online as the lobby answered this node's latest answered report.</summary>
    public int Total => Volatile.Read(ref m_Total);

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

    private async Task Send(PlayersReport report)
    {
        int total = await grains.GetGrain<ILobbyGrain>(0).ReportPlayers(report);
        lock (m_Gate)
        {
            // Answers may come back out of turn: an older report's answer does not replace a newer one's.
            if (report.Sequence > m_TotalSequence)
            {
                m_TotalSequence = report.Sequence;
                Volatile.Write(ref m_Total, total);
            }
        }
    }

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
