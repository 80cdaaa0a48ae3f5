namespace Quorve.Server;

/// <summary>What a node knows of one connection: who it is, its room, its request budget and its voice budget.</summary>
public sealed class Session(string connectionId, TimeProvider time, ServiceOptions bounds)
{
    private const int NotCounted = 0;
    private const int Counted = 1;
    private const int Closed = 2;

    private readonly TokenBucket m_Requests = new(time, bounds.RequestsPerSecond, bounds.RequestBurst);
    private readonly TokenBucket m_Joins = new(time, bounds.JoinsPerSecond, bounds.JoinBurst);
    private readonly TokenBucket m_Refusals = new(time, bounds.RequestsPerSecond, bounds.FloodRefusals);
    private Action<string>? m_Flooding;
    private int m_Flooded;
    private string? m_RoomKey;
    private SessionOutbox? m_Outbox;
    private ITimer? m_HelloDeadline;
    private int m_Online;
    private VoiceBudget? m_Voice;

    public string ConnectionId { get; } = connectionId;

    public string UserId { get; set; } = "";

    public string NickName { get; set; } = "";

    /// <summary>The user id is the name the connection's installation key holds, not a random id.</summary>
    public bool NameHeld { get; set; }

    /// <summary>The player's properties, kept between rooms; each join takes them along.</summary>
    public KeptPlayerProperties Player { get; } = new(bounds.MaxPlayerBytes);

    /// <summary>The connection joined the lobby: while it is in no room, it hears the count of players online as it changes.</summary>
    public bool InLobby { get; set; }

    /// <summary>The count of players online this connection last heard, so it is told only when the count moves.</summary>
    public int PlayersOnlineHeard { get; set; } = -1;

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

    /// <summary>The connection's voice bounds, which spend nothing of its request budget; made at its first frame (chat connections send none).</summary>
    public VoiceBudget Voice => m_Voice ?? Interlocked.CompareExchange(ref m_Voice, new VoiceBudget(time, bounds), null) ?? m_Voice;

    /// <summary>Takes one request from the budget; false when the connection is over its rate.</summary>
    public bool TryTakeRequest() => TryTakeRequests(1);

    /// <summary>Takes <paramref name="count"/> requests (a batch costs what its parts cost).</summary>
    public bool TryTakeRequests(int count)
    {
        if (m_Requests.TryTake(count))
        {
            return true;
        }

        // Refusing costs the node little, but reading a flood of calls to refuse does not: a connection
        // that piles up more refusals than the burst it is forgiven is not a client having a busy moment.
        if (!m_Refusals.TryTake(1))
        {
            Flooded("calling at more than twice its request rate");
        }

        return false;
    }

    /// <summary>Takes one voice frame from the voice budget; false when the connection is over its voice rate.</summary>
    public bool TryTakeVoiceFrame()
    {
        if (Voice.TryTakeFrame(out bool flooding))
        {
            return true;
        }

        if (flooding)
        {
            Flooded("sending voice frames at more than twice its voice rate");
        }

        return false;
    }

    /// <summary>
    /// Runs <paramref name="drop"/> once, with what the connection kept doing, when it has piled up more
    /// refusals for its request rate or its voice rate than <see cref="ServiceOptions.FloodRefusals"/>.
    /// </summary>
    public void DropWhenFlooding(Action<string> drop) => m_Flooding = drop;

    private void Flooded(string what)
    {
        if (m_Flooding is Action<string> drop && Interlocked.Exchange(ref m_Flooded, 1) == 0)
        {
            drop(what);
        }
    }

    /// <summary>Takes one join from the join budget, which is smaller than the request budget: a join ships the whole room.</summary>
    public bool TryTakeJoin() => m_Joins.TryTake(1);

    /// <summary>Runs <paramref name="drop"/> when the connection has not been greeted within <paramref name="within"/>.</summary>
    public void ExpectHello(TimeSpan within, Action drop) =>
        m_HelloDeadline = time.CreateTimer(_ =>
        {
            if (!Greeted)
            {
                drop();
            }
        }, null, within, Timeout.InfiniteTimeSpan);

    /// <summary>Marks the connection greeted; true the first time, when it starts to count as a player online.</summary>
    internal bool Greet()
    {
        Greeted = true;
        m_HelloDeadline?.Dispose();
        return Interlocked.CompareExchange(ref m_Online, Counted, NotCounted) == NotCounted;
    }

    /// <summary>Marks the connection gone; true when it counted as a player online until now.</summary>
    internal bool Close()
    {
        m_HelloDeadline?.Dispose();
        return Interlocked.Exchange(ref m_Online, Closed) == Counted;
    }
}
