using Orleans.Runtime;
using Quorve.Server.Grains;

namespace Quorve.Server;

/// <summary>
/// When a node of the cluster dies, the rooms it held die with it. This watcher, one per node, then asks
/// the rooms of its connections whether they still know them, and tells the ones that lost their room.
/// </summary>
public sealed class RoomWatcher(IClusterMembershipService membership, Sessions sessions, NodeBridge bridge, IGrainFactory grains, ILogger<RoomWatcher> log) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        NodeDeaths.WatchAsync(membership, _ => CheckRooms(), log, "the rooms of this node's connections were not checked after a node died", stoppingToken);

    private async Task CheckRooms()
    {
        // Each session's room is read once: the room's own goodbye may clear it meanwhile (it went with the node).
        var inRooms = sessions.All().Select(s => (Session: s, Room: s.RoomKey)).Where(s => s.Room is not null);
        foreach (var room in inRooms.GroupBy(s => s.Room!, s => s.Session))
        {
            var gone = new List<string>();
            foreach (Session session in room)
            {
                try
                {
                    if (!await grains.GetGrain<IRoomGrain>(room.Key).HasMember(session.ConnectionId))
                    {
                        gone.Add(session.ConnectionId);
                    }
                }
                catch (Exception e) when (e is OrleansException or TimeoutException)
                {
                    log.LogWarning("room {Room} could not be asked after a node died: {Error}", room.Key, e.Message);
                }
            }

            if (gone.Count > 0)
            {
                log.LogInformation("room {Room} was lost with its node; telling {Count} members", room.Key, gone.Count);
                await bridge.TellRoomLost(gone, room.Key);
            }
        }
    }
}
