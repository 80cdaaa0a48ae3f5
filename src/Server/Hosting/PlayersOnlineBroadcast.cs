using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// Keeps the count of players online current on the phones in the lobby: every
/// <see cref="RealtimeServerOptions.PlayersOnlinePushInterval"/> it tells the node's connections that joined
/// the lobby and are in no room the count the node holds (<see cref="PlayersOnlineReporter.Total"/>), when
/// it is not the one they last heard.
/// </summary>
/// <remarks>
/// A push rather than a question from each phone: a phone asking every few seconds costs the node a call
/// in, a reply out and a request of the phone's budget; a push is one message out, serialized once for every
/// connection that hears the same count, and none at all while the count stands still. Walking the node's
/// sessions to pick them costs well under a millisecond at 20,000 connections.
/// </remarks>
public sealed class PlayersOnlineBroadcast(
    Sessions sessions,
    PlayersOnlineReporter reporter,
    IHubContext<RoomHub> hub,
    RealtimeServerOptions node,
    ILogger<PlayersOnlineBroadcast> log) : BackgroundService
{
    /// <summary>Tells the lobby connections in no room that have not heard the node's count yet.</summary>
    private void Push()
    {
        int total = reporter.Total;
        var hearing = new List<string>();
        foreach (Session session in sessions.All())
        {
            if (session.InLobby && session.RoomKey is null && session.PlayersOnlineHeard != total)
            {
                session.PlayersOnlineHeard = total;
                hearing.Add(session.ConnectionId);
            }
        }

        if (hearing.Count > 0)
        {
            _ = hub.Clients.Clients(hearing).SendAsync(HubNames.OnPlayersOnline, total);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(node.PlayersOnlinePushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    Push();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A background service that throws stops the whole node; the next tick tries again.
                    log.LogWarning(e, "players online not pushed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
