using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

// Idle collection would throw away state that lives only in memory; a quiet room is not a dead one.
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomSummary> m_Rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_Connections = new(StringComparer.Ordinal);

    public Task Update(RoomSummary summary)
    {
        m_Rooms[summary.Key] = summary;
        return Task.CompletedTask;
    }

    public Task Remove(string key)
    {
        m_Rooms.Remove(key);
        return Task.CompletedTask;
    }

    public Task<string[]> FindOpen(string version, Dictionary<string, object?> expected, int expectedMaxPlayers)
    {
        string prefix = version + "/";
        string[] found = [.. m_Rooms.Values
            .Where(r => r.Key.StartsWith(prefix, StringComparison.Ordinal) && r.IsOpen && r.IsVisible)
            .Where(r => r.MaxPlayers == 0 || r.ActivePlayers < r.MaxPlayers)
            .Where(r => expectedMaxPlayers <= 0 || r.MaxPlayers == expectedMaxPlayers)
            .Where(r => expected.All(e => r.Listed.TryGetValue(e.Key, out object? v) && PropertyValues.Same(v, e.Value)))
            .OrderBy(r => r.CreatedTicks)
            .Select(r => r.Key)
            .Take(16)];
        return Task.FromResult(found);
    }

    public Task ReportConnections(string nodeId, int connections)
    {
        m_Connections[nodeId] = connections;
        return Task.CompletedTask;
    }

    public Task<int> PlayersOnline() => Task.FromResult(m_Connections.Values.Sum());
}
