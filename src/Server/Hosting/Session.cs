namespace Quorve.Server;

/// <summary>What a node knows of one connection: who it is, its room, and its request budget.</summary>
public sealed class Session(string connectionId, TimeProvider time, int requestsPerSecond, int requestBurst)
{
    private readonly Lock m_Gate = new();
    private double m_Tokens = requestBurst;
    private long m_LastRefill = time.GetTimestamp();
    private string? m_RoomKey;
    private SessionOutbox? m_Outbox;

    public string ConnectionId { get; } = connectionId;

    public string UserId { get; set; } = "";

    public string NickName { get; set; } = "";

    public string Version { get; set; } = "";

    public bool Greeted { get; set; }

    /// <summary>The grain key of the room the connection is in, or null.</summary>
    public string? RoomKey
    {
        get => m_RoomKey;
        set
        {
            m_RoomKey = value;
            Room = null;
        }
    }

    /// <summary>The room's grain reference, kept so each request does not look it up again.</summary>
    public Grains.IRoomGrain? Room { get; set; }

    /// <summary>The requests on their way to the connection's room, in order; attached when a room service connection opens.</summary>
    public SessionOutbox Outbox
    {
        get => m_Outbox ?? throw new InvalidOperationException("this connection makes no room requests");
        set => m_Outbox = value;
    }

    public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>Takes one request from the budget; false when the connection is over its rate.</summary>
    public bool TryTakeRequest() => TryTakeRequests(1);

    /// <summary>Takes <paramref name="count"/> requests (a batch costs what its parts cost).</summary>
    public bool TryTakeRequests(int count)
    {
        lock (m_Gate)
        {
            long now = time.GetTimestamp();
            double seconds = time.GetElapsedTime(m_LastRefill, now).TotalSeconds;
            m_LastRefill = now;
            m_Tokens = Math.Min(requestBurst, m_Tokens + (seconds * requestsPerSecond));
            if (m_Tokens < count)
            {
                return false;
            }

            m_Tokens -= count;
            return true;
        }
    }
}
