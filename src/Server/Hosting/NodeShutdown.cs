using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// What a node does before it stops: it tells the members of rooms on this node that their room is lost
/// for them ("RoomLost"), closes every room and chat connection with SignalR's close message and a
/// reason (a clean close, not a cut socket; clients may reconnect elsewhere), and waits a few seconds at
/// most for the sockets' close handshakes to end, so the host does not cut them and their rooms hear
/// them leave while the silo still runs; then it tells the lobby that it counts no players online. Rooms
/// this node's silo runs tell their members on other nodes themselves, when the silo stops.
/// </summary>
public sealed class NodeShutdown
{
    public const string Reason = CloseReasons.NodeStopping;

    /// <summary>The longest a goodbye waits for clients.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    private readonly Sessions m_Sessions;
    private readonly IHubContext<RoomHub> m_Rooms;
    private readonly DirectLifetimeManager<RoomHub> m_RoomConnections;
    private readonly DirectLifetimeManager<ChatHub> m_ChatConnections;
    private readonly OpenRequests m_Requests;
    private readonly PlayersOnlineReporter m_PlayersOnline;
    private readonly ILogger<NodeShutdown> m_Log;
    private readonly Lazy<Task> m_Goodbye;

    public NodeShutdown(Sessions sessions, IHubContext<RoomHub> rooms, HubLifetimeManager<RoomHub> roomConnections, HubLifetimeManager<ChatHub> chatConnections, OpenRequests requests, PlayersOnlineReporter playersOnline, ILogger<NodeShutdown> log)
    {
        m_Requests = requests;
        m_PlayersOnline = playersOnline;
        m_Sessions = sessions;
        m_Rooms = rooms;
        m_RoomConnections = (DirectLifetimeManager<RoomHub>)roomConnections;
        m_ChatConnections = (DirectLifetimeManager<ChatHub>)chatConnections;
        m_Log = log;
        m_Goodbye = new Lazy<Task>(Goodbye);
    }

    /// <summary>Says goodbye once; later calls wait for the same goodbye.</summary>
    public Task SayGoodbyeAsync() => m_Goodbye.Value;

    private async Task Goodbye()
    {
        int members = 0;
        foreach (Session session in m_Sessions.All())
        {
            if (session.RoomKey is string key)
            {
                // Queued before the close message, so it arrives first.
                _ = m_Rooms.Clients.Client(session.ConnectionId).SendAsync(HubNames.OnRoomLost, key[(key.IndexOf('/', StringComparison.Ordinal) + 1)..]);
                members++;
            }
        }

        m_Log.LogInformation("stopping: {Members} room members told, {Connections} connections closing", members, m_RoomConnections.Count + m_ChatConnections.Count);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            await Task.WhenAll(m_RoomConnections.CloseAllAsync(Reason), m_ChatConnections.CloseAllAsync(Reason)).WaitAsync(Bound);
            while ((m_RoomConnections.Count + m_ChatConnections.Count > 0 || m_Requests.Count > 0) && watch.Elapsed < Bound)
            {
                await Task.Delay(20);
            }
        }
        catch (TimeoutException)
        {
        }

        if (m_RoomConnections.Count + m_ChatConnections.Count is int left && (left > 0 || m_Requests.Count > 0))
        {
            m_Log.LogWarning("stopping with {Connections} connections and {Requests} requests still open after {Seconds} s", left, m_Requests.Count, Bound.TotalSeconds);
        }

        // Whatever is still open, nobody plays here any more; the lobby would otherwise count them until the cluster declares the silo dead.
        try
        {
            await m_PlayersOnline.ReportStopping().WaitAsync(Bound);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or InvalidOperationException)
        {
            m_Log.LogWarning("stopping: the lobby was not told that this node counts no players: {Error}", e.Message);
        }
    }
}
