using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// The cluster's directory of rooms and its count of players online. The count is the sum of the nodes'
/// reports: a node reports when its count changes and every few seconds besides, and a report holds only
/// for a few of those intervals, so a node that died or hangs drops out of the count even when nothing
/// says so; a node whose silo the cluster has declared dead drops out at once.
/// </summary>
// Idle collection would throw away state that lives only in memory; a quiet room is not a dead one.
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class LobbyGrain(IClusterMembershipService membership, ILocalSiloDetails silo, TimeProvider time) : Grain, ILobbyGrain
{
    private readonly Dictionary<string, RoomSummary> m_Rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<SiloAddress, (PlayersReport Report, DateTimeOffset Until)> m_Players = [];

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

    public Task ReportPlayers(PlayersReport report)
    {
        if (!m_Players.TryGetValue(report.Node, out var last) || last.Report.Sequence < report.Sequence)
        {
            m_Players[report.Node] = (report, time.GetUtcNow() + report.HeldFor);
        }

        return Task.CompletedTask;
    }

    public Task<int> PlayersOnline()
    {
        DateTimeOffset now = time.GetUtcNow();
        ClusterMembershipSnapshot cluster = membership.CurrentSnapshot;
        foreach ((SiloAddress node, var (_, until)) in m_Players.ToList())
        {
            // Only a silo the cluster lists as dead: one it does not list yet may have just joined, and
            // one it no longer lists has been dead long enough for its report to have run out.
            if (until <= now || cluster.Members.GetValueOrDefault(node)?.Status == SiloStatus.Dead)
            {
                m_Players.Remove(node);
            }
        }

        return Task.FromResult(m_Players.Values.Sum(p => p.Report.Players));
    }

    public Task<string> Silo() => Task.FromResult(silo.SiloAddress.ToString());
}
