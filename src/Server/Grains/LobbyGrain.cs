using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// The cluster's directory of rooms and its count of players online.
/// </summary>
/// <remarks>
/// <para>
/// The directory holds only the rooms a random join may land in (open, visible, a seat free), by version
/// and table size, fullest first and then oldest, so a crowd fills rooms one after another rather than
/// spreading over all of them. A search holds a seat of the room it is sent to first for a moment: the
/// searches that come before that join lands are sent to the next room, not all to the same one.
/// </para>
/// <para>
/// The count is the sum of the nodes' reports: a node reports when its count changes and every few
/// seconds besides, and a report holds only for a few of those intervals, so a node that died or hangs
/// drops out of the count even when nothing says so; a node whose silo the cluster has declared dead
/// drops out at once.
/// </para>
/// </remarks>
// Idle collection would throw away state that lives only in memory; a quiet room is not a dead one.
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class LobbyGrain(IClusterMembershipService membership, ILocalSiloDetails silo, TimeProvider time) : Grain, ILobbyGrain
{
    /// <summary>How long a search holds the seat it was sent to; its join normally lands within milliseconds.</summary>
    public static readonly TimeSpan SeatHeldFor = TimeSpan.FromSeconds(2);

    /// <summary>The rooms one search is offered, in the order it tries them.</summary>
    public const int Candidates = 16;

    private readonly Dictionary<string, Listing> m_Rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Version, int MaxPlayers), SortedSet<Listing>> m_Open = [];
    private readonly Dictionary<SiloAddress, (PlayersReport Report, DateTimeOffset Until)> m_Players = [];

    public Task Update(RoomSummary summary)
    {
        if (!summary.Findable)
        {
            Drop(summary.Key);
            return Task.CompletedTask;
        }

        if (m_Rooms.TryGetValue(summary.Key, out Listing? listing))
        {
            Bucket(listing).Remove(listing);
            // Seats taken since the lobby last heard are the searches it sent there, as far as it knows.
            listing.Landed(summary.Seats - listing.Summary.Seats);
            listing.Summary = summary;
        }
        else
        {
            listing = new Listing(summary);
            m_Rooms[summary.Key] = listing;
        }

        Bucket(listing).Add(listing);
        return Task.CompletedTask;
    }

    public Task Remove(string key)
    {
        Drop(key);
        return Task.CompletedTask;
    }

    public Task<string[]> FindOpen(string version, Dictionary<string, object?> expected, int expectedMaxPlayers)
    {
        DateTimeOffset now = time.GetUtcNow();
        IEnumerable<SortedSet<Listing>> buckets = expectedMaxPlayers > 0
            ? m_Open.TryGetValue((version, expectedMaxPlayers), out SortedSet<Listing>? sized) ? [sized] : []
            : m_Open.Where(b => b.Key.Version == version).Select(b => b.Value);

        // Rooms whose free seats searches already hold come last: a search that held one may have failed.
        var free = new List<Listing>();
        var held = new List<Listing>();
        foreach (SortedSet<Listing> bucket in buckets)
        {
            foreach (Listing room in bucket)
            {
                if (free.Count >= Candidates)
                {
                    break;
                }

                if (expected.All(e => room.Summary.Listed.TryGetValue(e.Key, out object? v) && PropertyValues.Same(v, e.Value)))
                {
                    (room.FreeSeats(now) > 0 ? free : held).Add(room);
                }
            }
        }

        if (expectedMaxPlayers <= 0)
        {
            free.Sort(Order.Instance);
            held.Sort(Order.Instance);
        }

        string[] found = [.. free.Concat(held).Take(Candidates).Select(r => r.Summary.Key)];
        if (free.Count > 0)
        {
            free[0].Hold(now + SeatHeldFor);
        }

        return Task.FromResult(found);
    }

    public Task<int> ReportPlayers(PlayersReport report)
    {
        if (!m_Players.TryGetValue(report.Node, out var last) || last.Report.Sequence < report.Sequence)
        {
            m_Players[report.Node] = (report, time.GetUtcNow() + report.HeldFor);
        }

        return Task.FromResult(Total());
    }

    public Task<int> PlayersOnline() => Task.FromResult(Total());

    public Task<string> Silo() => Task.FromResult(silo.SiloAddress.ToString());

    private int Total()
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

        return m_Players.Values.Sum(p => p.Report.Players);
    }

    private void Drop(string key)
    {
        if (m_Rooms.Remove(key, out Listing? listing))
        {
            SortedSet<Listing> bucket = Bucket(listing);
            bucket.Remove(listing);
            if (bucket.Count == 0)
            {
                m_Open.Remove((listing.Version, listing.Summary.MaxPlayers));
            }
        }
    }

    private SortedSet<Listing> Bucket(Listing listing)
    {
        var at = (listing.Version, listing.Summary.MaxPlayers);
        if (!m_Open.TryGetValue(at, out SortedSet<Listing>? bucket))
        {
            bucket = new SortedSet<Listing>(Order.Instance);
            m_Open[at] = bucket;
        }

        return bucket;
    }

    /// <summary>A findable room, and the seats searches hold in it until their joins land.</summary>
    private sealed class Listing(RoomSummary summary)
    {
        private readonly Queue<DateTimeOffset> m_Holds = new();

        public RoomSummary Summary { get; set; } = summary;

        public string Version { get; } = summary.Key[..summary.Key.IndexOf('/', StringComparison.Ordinal)];

        public int FreeSeats(DateTimeOffset now)
        {
            while (m_Holds.Count > 0 && m_Holds.Peek() <= now)
            {
                m_Holds.Dequeue();
            }

            return Summary.MaxPlayers == 0 ? int.MaxValue : Summary.MaxPlayers - Summary.Seats - m_Holds.Count;
        }

        public void Hold(DateTimeOffset until) => m_Holds.Enqueue(until);

        /// <summary>Joins landed: the oldest holds are theirs.</summary>
        public void Landed(int joins)
        {
            for (int i = 0; i < joins && m_Holds.Count > 0; i++)
            {
                m_Holds.Dequeue();
            }
        }
    }

    /// <summary>Fullest first, then oldest; the key keeps two rooms created in the same tick apart.</summary>
    private sealed class Order : IComparer<Listing>
    {
        public static readonly Order Instance = new();

        public int Compare(Listing? x, Listing? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            if (x is null || y is null)
            {
                return x is null ? -1 : 1;
            }

            int bySeats = y.Summary.Seats.CompareTo(x.Summary.Seats);
            if (bySeats != 0)
            {
                return bySeats;
            }

            int byAge = x.Summary.CreatedTicks.CompareTo(y.Summary.CreatedTicks);
            return byAge != 0 ? byAge : string.CompareOrdinal(x.Summary.Key, y.Summary.Key);
        }
    }
}
