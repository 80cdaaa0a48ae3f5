using Orleans.Concurrency;
using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

// Idle collection would throw away state that lives only in memory; a quiet room is not a dead one.
[CollectionAgeLimit(Days = 2)]
public sealed partial class RoomGrain(
    ILogger<RoomGrain> log,
    TimeProvider time,
    ServerClock clock,
    ServiceMetrics metrics,
    Orleans.Runtime.ILocalSiloDetails silo,
    NodeBridge here,
    NodeRoomBudget nodeBudget,
    Microsoft.Extensions.Options.IOptions<ServiceOptions> options) : Grain, IRoomGrain
{
    private sealed class Member
    {
        public required int ActorNumber { get; init; }

        public required string ConnectionId { get; set; }

        public required string UserId { get; init; }

        public required string NickName { get; set; }

        public required INodeObserver Node { get; set; }

        public required string NodeId { get; set; }

        public Dictionary<string, object?> Properties { get; } = [];

        public bool IsInactive { get; set; }

        public IDisposable? Expiry { get; set; }
    }

    private readonly List<Member> m_Members = [];
    private readonly List<RoomEventMessage> m_Buffered = [];
    private RoomSettings? m_Settings;
    private Dictionary<string, object?> m_Properties = [];
    private bool m_IsOpen;
    private bool m_IsVisible;
    private int m_NextActor = 1;
    private long m_Sequence;
    private int m_Master;
    private long m_Created;
    private int? m_Scene;
    private RoomDice m_Dice = new();
    private IDisposable? m_EmptyTimer;
    private string? m_Key;
    private string? m_Name;

    // What the room keeps, in bytes as PropertyValues measures them: room and player properties and
    // buffered RPCs. It bounds the room's memory and every join's snapshot. Every change of it is taken
    // from or given back to the node's budget as well (Grow, Shrink, ReleaseKept).
    private long m_KeptBytes;

    // Whether this room holds one of the node's places for open rooms, given back as it closes or goes away.
    private bool m_HoldsRoomPlace;

    // What the lobby last heard of the room: it hears again only when that changes, not at every
    // property change of a game in progress (one lobby serves the whole cluster's searches).
    private RoomSummary? m_Listed;

    // Who gets a push, by the node that delivers it, for each member left out ("" for none); worked out
    // again only when membership changes, not for every event.
    private readonly Dictionary<string, (Member Via, string[] Connections)[]> m_Plans = new(StringComparer.Ordinal);

    private string Key => m_Key ??= this.GetPrimaryKeyString();

    // Every event names its room: worked out once, not once per event.
    private string Name => m_Name ??= Key[(Key.IndexOf('/', StringComparison.Ordinal) + 1)..];

    private string Version => Key[..Key.IndexOf('/', StringComparison.Ordinal)];

    private IEnumerable<Member> Active => m_Members.Where(m => !m.IsInactive);

    public Task<JoinResult> Create(MemberJoin member, RoomSettings settings)
    {
        if (m_Settings is not null)
        {
            return Task.FromResult(JoinResult.Refused(ErrorCodes.GameIdAlreadyExists, $"a room named \"{Name}\" exists"));
        }

        if (TryOpen(settings, member) is JoinResult refused)
        {
            DeactivateOnIdle();
            return Task.FromResult(refused);
        }

        return Admit(member, counted: true);
    }

    public Task<JoinResult> Join(MemberJoin member, RoomSettings? createWith)
    {
        if (m_Settings is null)
        {
            if (createWith is null)
            {
                DeactivateOnIdle();
                return Task.FromResult(JoinResult.Refused(ErrorCodes.GameDoesNotExist, $"no room named \"{Name}\""));
            }

            if (TryOpen(createWith, member) is JoinResult refused)
            {
                DeactivateOnIdle();
                return Task.FromResult(refused);
            }

            return Admit(member, counted: true);
        }

        return Admit(member, counted: false);
    }

    public Task<JoinResult> JoinFound(MemberJoin member, Dictionary<string, object?> expected, int expectedMaxPlayers)
    {
        if (m_Settings is not RoomSettings settings)
        {
            DeactivateOnIdle();
            return Task.FromResult(JoinResult.Refused(ErrorCodes.GameDoesNotExist, $"no room named \"{Name}\""));
        }

        bool matches = m_IsVisible
            && (expectedMaxPlayers <= 0 || settings.MaxPlayers == expectedMaxPlayers)
            && expected.All(e => settings.Listed.Contains(e.Key) && m_Properties.TryGetValue(e.Key, out object? value) && PropertyValues.Same(value, e.Value));
        return matches
            ? Admit(member, counted: false)
            : Task.FromResult(JoinResult.Refused(ErrorCodes.NoRandomMatchFound, $"room \"{Name}\" no longer matches the search"));
    }

    public async Task Leave(string connectionId, bool becomeInactive)
    {
        if (Find(connectionId) is not Member member)
        {
            return;
        }

        bool keep = becomeInactive && m_Settings!.PlayerTtlMs > 0;
        if (keep)
        {
            member.IsInactive = true;
            member.ConnectionId = "";
            m_Plans.Clear();
            member.Expiry = this.RegisterGrainTimer(() => Expire(member.ActorNumber), TimeSpan.FromMilliseconds(m_Settings!.PlayerTtlMs), Timeout.InfiniteTimeSpan);
        }
        else
        {
            Remove(member);
        }

        metrics.PlayerLeft();
        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.PlayerLeft, member.ActorNumber, null, null, 0, null, null, Now, keep, m_IsOpen, m_IsVisible, Name));
        await AfterMembershipChange();
    }

    public async Task<string?> SetRoomProperties(string connectionId, Dictionary<string, object?> properties)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return $"{ErrorCodes.NotInRoom}: not a member of this room";
        }

        if (Merge(m_Properties, properties) is string refused)
        {
            return refused;
        }

        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.RoomProperties, member.ActorNumber, null, properties, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
        await UpdateLobby();
        return null;
    }

    public Task<string?> SetPlayerProperties(string connectionId, Dictionary<string, object?> properties)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refuse(ErrorCodes.NotInRoom, "not a member of this room");
        }

        if (Merge(member.Properties, properties) is string refused)
        {
            return Task.FromResult<string?>(refused);
        }

        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.PlayerProperties, member.ActorNumber, null, properties, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
        return Task.FromResult<string?>(null);
    }

    public Task<string?> SetNickName(string connectionId, string nickName)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refuse(ErrorCodes.NotInRoom, "not a member of this room");
        }

        if (member.NickName != nickName)
        {
            member.NickName = nickName;
            var renamed = new MemberState(member.ActorNumber, nickName, "", [], false);
            Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.NickName, member.ActorNumber, renamed, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
        }

        return Task.FromResult<string?>(null);
    }

    public Task<string?> SetScene(string connectionId, int scene)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refuse(ErrorCodes.NotInRoom, "not a member of this room");
        }

        // The scene moves every phone of the room: that is the master's to say, as closing the room is.
        if (member.ActorNumber != m_Master)
        {
            return Refuse(ErrorCodes.NotMaster, "only the master client loads a scene for the room");
        }

        if (scene < 0)
        {
            return Refuse(ErrorCodes.InvalidRequest, "a scene is a number from 0 up");
        }

        m_Scene = scene;
        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.Scene, member.ActorNumber, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name, Scene: scene));
        return Task.FromResult<string?>(null);
    }

    public async Task<string?> SetFlags(string connectionId, bool? isOpen, bool? isVisible)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return $"{ErrorCodes.NotInRoom}: not a member of this room";
        }

        if (member.ActorNumber != m_Master)
        {
            return $"{ErrorCodes.NotMaster}: only the master client closes or hides the room";
        }

        m_IsOpen = isOpen ?? m_IsOpen;
        m_IsVisible = isVisible ?? m_IsVisible;
        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.Flags, member.ActorNumber, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
        await UpdateLobby();
        return null;
    }

    public ValueTask<string?> SendRpcs(RpcCall[] calls)
    {
        if (calls.Length == 0 || !FromOneMember(calls))
        {
            return new(Refusal(ErrorCodes.InvalidRequest, "a batch holds one member's RPCs"));
        }

        if (Find(calls[0].ConnectionId) is not Member { IsInactive: false } member)
        {
            return new(Refusal(ErrorCodes.NotInRoom, "not a member of this room"));
        }

        long planned = BufferedKept(calls, out string? overBudget);
        if (overBudget is not null)
        {
            return new(overBudget);
        }

        long taken = Math.Max(planned - m_KeptBytes, 0);
        if (taken > 0 && !nodeBudget.TryTake(taken))
        {
            return new(NodeBudgetRefusal);
        }

        long before = m_KeptBytes;

        // The sender's own "Others" (runs nowhere there) and "All" (ran there at once) reach it only as
        // the numbers they took, so it still sees the room's numbering without gaps.
        var messages = new RoomEventMessage[calls.Length];
        int deliveries = 0;
        int active = ActiveCount();
        for (int i = 0; i < calls.Length; i++)
        {
            RpcCall call = calls[i];
            messages[i] = new RoomEventMessage(++m_Sequence, (int)RoomEventKind.Rpc, member.ActorNumber, null, null, call.ViewId, call.Method, call.Args, Now, false, m_IsOpen, m_IsVisible, Name, call.Target);
            deliveries += active - (IsOwnCopySkipped(call.Target) ? 1 : 0);
        }

        RoomEventMessage[] sent = PublishAll(messages, sender: member);
        for (int i = 0; i < sent.Length; i++)
        {
            if ((RpcTarget)calls[i].Target == RpcTarget.AllBuffered)
            {
                if (m_Buffered.Count >= Limits.BufferedRpcsPerRoom)
                {
                    m_KeptBytes -= Cost(m_Buffered[0]);
                    m_Buffered.RemoveAt(0);
                }

                m_Buffered.Add(sent[i]);
                m_KeptBytes += Cost(sent[i]);
            }
        }

        // What the node lent the room is what it now keeps more; anything left over goes back. Most
        // batches keep nothing, and leave the node's shared counter alone.
        long over = taken - (m_KeptBytes - before);
        if (over != 0)
        {
            nodeBudget.Give(over);
        }

        metrics.Relayed(deliveries);
        return new((string?)null);
    }

    public Task Voice(string connectionId, int sequence, Immutable<byte[]> frame)
    {
        if (Find(connectionId) is not Member { IsInactive: false } sender)
        {
            metrics.VoiceDropped(1);
            if (m_Settings is null)
            {
                DeactivateOnIdle();
            }

            return Task.CompletedTask;
        }

        // Every call of this grain runs on its one thread, interleaved or not, and none changes the
        // membership across an await: the plan read here is whole.
        foreach (var (via, connections) in PlanWithout(connectionId))
        {
            if (via.NodeId == here.NodeId)
            {
                here.DeliverVoice(Key, connections, sender.ActorNumber, sequence, frame.Value);
            }
            else
            {
                via.Node.DeliverVoice(Key, connections, sender.ActorNumber, sequence, frame);
            }
        }

        return Task.CompletedTask;
    }

    public Task<string> Silo() => Task.FromResult(silo.SiloAddress.ToString());

    public Task<bool> HasMember(string connectionId)
    {
        bool member = Find(connectionId) is { IsInactive: false };
        if (m_Settings is null)
        {
            DeactivateOnIdle();
        }

        return Task.FromResult(member);
    }

    /// <summary>A room that goes away while it still has members (its node is stopping) tells them so.</summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (m_Settings is not null)
        {
            foreach (var byNode in Active.GroupBy(m => m.Node))
            {
                byNode.Key.RoomLost([.. byNode.Select(m => m.ConnectionId)], Key);
            }

            ReleaseKept();
            metrics.RoomClosed();
        }

        return base.OnDeactivateAsync(reason, cancellationToken);
    }

    private double Now => clock.Now;

    /// <summary>
    /// Opens the room with what it was created with and the player properties its creator brings, taken
    /// from its own budget and the node's; the refused join when either has no room for them, and the
    /// room stays unopened.
    /// </summary>
    private JoinResult? TryOpen(RoomSettings settings, MemberJoin creator)
    {
        long bytes = PropertyValues.Bytes(settings.Properties) + PropertyValues.Bytes(creator.Properties);
        if (bytes > Budget)
        {
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, BudgetReason);
        }

        if (!nodeBudget.TryTakeRoom())
        {
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, $"this node holds as many rooms as it may ({options.Value.MaxRoomsPerNode}); try again later");
        }

        if (!nodeBudget.TryTake(bytes))
        {
            nodeBudget.GiveRoom();
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, NodeBudgetReason);
        }

        m_HoldsRoomPlace = true;
        Open(settings, bytes);
        return null;
    }

    private void Open(RoomSettings settings, long keptBytes)
    {
        m_Settings = settings;
        m_Properties = new Dictionary<string, object?>(settings.Properties);
        m_KeptBytes = keptBytes;
        m_IsOpen = settings.IsOpen;
        m_IsVisible = settings.IsVisible;
        m_Created = time.GetUtcNow().UtcTicks;
        m_Scene = null;
        m_Dice = new RoomDice();
        metrics.RoomOpened();
        log.LogDebug("room {Room} opened, {Max} players", Key, settings.MaxPlayers);
    }

    /// <summary>
    /// Seats the member with the player properties it brings; <paramref name="counted"/> when opening the
    /// room has already taken their bytes. A returning member's properties become the ones it brings.
    /// </summary>
    private async Task<JoinResult> Admit(MemberJoin join, bool counted)
    {
        RoomSettings settings = m_Settings!;
        if (Find(join.ConnectionId) is not null)
        {
            return JoinResult.Refused(ErrorCodes.InvalidRequest, "already in this room");
        }

        // A member coming back within its time to live takes its old place.
        Member? returning = m_Members.FirstOrDefault(m => m.IsInactive && m.UserId == join.UserId);

        // A room created closed still takes its creator: closed keeps others out. Refusing the creator
        // would leave the room open with nobody in it and no timer to close it.
        bool creator = m_NextActor == 1;
        if (returning is null && !creator)
        {
            if (!m_IsOpen)
            {
                return JoinResult.Refused(ErrorCodes.GameClosed, $"room \"{Name}\" is closed");
            }

            if (settings.MaxPlayers > 0 && m_Members.Count >= settings.MaxPlayers)
            {
                return JoinResult.Refused(ErrorCodes.GameFull, $"room \"{Name}\" is full");
            }
        }

        long grows = PropertyValues.Bytes(join.Properties) - (returning is null ? 0 : PropertyValues.Bytes(returning.Properties));
        if (!counted && grows > 0 && Grow(grows) is string overBudget)
        {
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, overBudget[(overBudget.IndexOf(':', StringComparison.Ordinal) + 2)..]);
        }

        if (!counted && grows < 0)
        {
            Shrink(-grows);
        }

        Member member;
        if (returning is not null)
        {
            returning.Expiry?.Dispose();
            returning.IsInactive = false;
            returning.ConnectionId = join.ConnectionId;
            returning.Node = join.Node;
            returning.NodeId = join.NodeId;
            returning.NickName = join.NickName;
            returning.Properties.Clear();
            member = returning;
        }
        else
        {
            member = new Member
            {
                ActorNumber = m_NextActor++,
                ConnectionId = join.ConnectionId,
                UserId = join.UserId,
                NickName = join.NickName,
                Node = join.Node,
                NodeId = join.NodeId,
            };
            m_Members.Add(member);
        }

        foreach (var (key, value) in join.Properties)
        {
            member.Properties[key] = value;
        }

        m_Plans.Clear();

        m_EmptyTimer?.Dispose();
        m_EmptyTimer = null;
        metrics.PlayerJoined();
        long before = m_Sequence;
        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.PlayerEntered, member.ActorNumber, StateOf(member), null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name), skipConnection: member.ConnectionId);
        await AfterMembershipChange();
        return new JoinResult(
            0,
            "",
            Name,
            settings.MaxPlayers,
            m_IsOpen,
            m_IsVisible,
            new Dictionary<string, object?>(m_Properties),
            [.. m_Members.OrderBy(m => m.ActorNumber).Select(StateOf)],
            member.ActorNumber,
            m_Master,
            // The new member has seen everything up to its own arrival.
            m_Sequence,
            Now,
            settings.Listed,
            [.. m_Buffered],
            m_Scene,
            m_Dice.Committed);
    }

    private MemberState StateOf(Member m) =>
        new(m.ActorNumber, m.NickName, m_Settings!.PublishUserId ? m.UserId : "", new Dictionary<string, object?>(m.Properties), m.IsInactive);

    private Member? Find(string connectionId) =>
        connectionId.Length == 0 ? null : m_Members.FirstOrDefault(m => m.ConnectionId == connectionId);

    private static Task<string?> Refuse(int code, string why) => Task.FromResult<string?>(Refusal(code, why));

    private static string Refusal(int code, string why) => $"{code}: {why}";

    /// <summary>Merges a change into the room's or a player's properties, or says why it may not be kept.</summary>
    private string? Merge(Dictionary<string, object?> target, Dictionary<string, object?> change)
    {
        int added = 0;
        long grows = 0;
        foreach (var (key, value) in change)
        {
            bool had = target.TryGetValue(key, out object? old);
            added += !had && value is not null ? 1 : 0;
            grows += PropertyValues.Bytes(key, value) - (had ? PropertyValues.Bytes(key, old) : 0);
        }

        if (target.Count + added > Limits.MaxPropertiesPerOwner)
        {
            return $"{ErrorCodes.InvalidRequest}: too many properties";
        }

        if (grows > 0 && Grow(grows) is string refused)
        {
            return refused;
        }

        if (grows < 0)
        {
            Shrink(-grows);
        }

        foreach (var (key, value) in change)
        {
            // A null value removes the property, as the client library's merge does.
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }

        return null;
    }

    private long Budget => options.Value.MaxRoomBytes;

    private string BudgetReason => $"the room keeps at most {Budget} bytes of properties and buffered RPCs; remove some first";

    private string BudgetRefusal => Refusal(ErrorCodes.RoomBudgetSpent, BudgetReason);

    private string NodeBudgetReason => $"the rooms on this node keep at most {nodeBudget.Max} bytes together and that is spent; try again later";

    private string NodeBudgetRefusal => Refusal(ErrorCodes.RoomBudgetSpent, NodeBudgetReason);

    /// <summary>Keeps <paramref name="bytes"/> more when the room's budget and the node's both have them; else the refusal, and nothing is kept.</summary>
    private string? Grow(long bytes)
    {
        if (m_KeptBytes + bytes > Budget)
        {
            return BudgetRefusal;
        }

        if (!nodeBudget.TryTake(bytes))
        {
            return NodeBudgetRefusal;
        }

        m_KeptBytes += bytes;
        return null;
    }

    private void Shrink(long bytes)
    {
        m_KeptBytes -= bytes;
        nodeBudget.Give(bytes);
    }

    /// <summary>Gives everything the room keeps back to the node, as it closes or goes away.</summary>
    private void ReleaseKept()
    {
        nodeBudget.Give(m_KeptBytes);
        m_KeptBytes = 0;
        if (m_HoldsRoomPlace)
        {
            m_HoldsRoomPlace = false;
            nodeBudget.GiveRoom();
        }
    }

    /// <summary>
    /// What the room would keep after these RPCs (their buffered ones, less the oldest that the count
    /// bound pushes out), and in <paramref name="refusal"/> the refusal when that takes the room over its
    /// budget; such a call is refused whole, so nothing of it is delivered.
    /// </summary>
    private long BufferedKept(RpcCall[] calls, out string? refusal)
    {
        long kept = m_KeptBytes;
        int count = m_Buffered.Count;
        int dropped = 0;
        foreach (RpcCall call in calls)
        {
            if ((RpcTarget)call.Target != RpcTarget.AllBuffered)
            {
                continue;
            }

            if (count >= Limits.BufferedRpcsPerRoom)
            {
                kept -= dropped < m_Buffered.Count ? Cost(m_Buffered[dropped]) : 0;
                dropped++;
            }
            else
            {
                count++;
            }

            kept += Cost(call.Method, call.Args);
        }

        refusal = kept > Budget && kept > m_KeptBytes ? BudgetRefusal : null;
        return kept;
    }

    /// <summary>What keeping a buffered RPC costs: its method and arguments, and its place in the order.</summary>
    private static int Cost(string? method, object?[]? args) => 16 + PropertyValues.Bytes(method) + PropertyValues.Bytes(args);

    private static int Cost(RoomEventMessage buffered) => Cost(buffered.Method, buffered.Args);

    /// <summary>Takes a member out of the room, and what its properties cost out of the budget.</summary>
    private void Remove(Member member)
    {
        m_Members.Remove(member);
        m_Plans.Clear();
        Shrink(PropertyValues.Bytes(member.Properties));
    }

    /// <summary>Sends the event (numbered when it was made) to every active member but one.</summary>
    private RoomEventMessage Publish(RoomEventMessage message, string? skipConnection = null) =>
        PublishAll([message], skipConnection)[0];

    /// <summary>
    /// Sends the events, together, to every active member but one; the <paramref name="sender"/> of RPCs
    /// gets its own copy instead, in which what it need not run is only numbers.
    /// </summary>
    private RoomEventMessage[] PublishAll(RoomEventMessage[] messages, string? skipConnection = null, Member? sender = null)
    {
        foreach (var (via, connections) in PlanWithout(sender?.ConnectionId ?? skipConnection ?? ""))
        {
            Deliver(via, connections, messages);
        }

        if (sender is not null)
        {
            Deliver(sender, [sender.ConnectionId], OwnCopy(messages));
        }

        return messages;
    }

    private (Member Via, string[] Connections)[] PlanWithout(string excluded)
    {
        if (m_Plans.TryGetValue(excluded, out var plan))
        {
            return plan;
        }

        var byNode = new List<(Member Via, List<string> Connections)>();
        foreach (Member m in m_Members)
        {
            if (m.IsInactive || m.ConnectionId == excluded)
            {
                continue;
            }

            int at = byNode.FindIndex(g => g.Via.NodeId == m.NodeId);
            if (at < 0)
            {
                byNode.Add((m, [m.ConnectionId]));
            }
            else
            {
                byNode[at].Connections.Add(m.ConnectionId);
            }
        }

        plan = [.. byNode.Select(g => (g.Via, g.Connections.ToArray()))];
        m_Plans[excluded] = plan;
        return plan;
    }

    private int ActiveCount()
    {
        int active = 0;
        foreach (Member m in m_Members)
        {
            active += m.IsInactive ? 0 : 1;
        }

        return active;
    }

    private static bool FromOneMember(RpcCall[] calls)
    {
        foreach (RpcCall call in calls)
        {
            if (call.ConnectionId != calls[0].ConnectionId)
            {
                return false;
            }
        }

        return true;
    }

    private void Deliver(Member via, string[] connections, RoomEventMessage[] events)
    {
        if (via.NodeId == here.NodeId)
        {
            here.DeliverLocal(connections, events);
        }
        else
        {
            via.Node.DeliverRoomEvents(connections, events);
        }
    }

    private static bool IsOwnCopySkipped(int target) => (RpcTarget)target is RpcTarget.Others or RpcTarget.All;

    /// <summary>The sender's view of its RPCs: each run of ones it need not run folded into one numbers-only event.</summary>
    private static RoomEventMessage[] OwnCopy(RoomEventMessage[] events)
    {
        int count = 0;
        for (int i = 0; i < events.Length; i++)
        {
            count += !IsOwnCopySkipped(events[i].Target) || i == 0 || !IsOwnCopySkipped(events[i - 1].Target) ? 1 : 0;
        }

        var own = new RoomEventMessage[count];
        int at = -1;
        for (int i = 0; i < events.Length; i++)
        {
            RoomEventMessage e = events[i];
            if (!IsOwnCopySkipped(e.Target))
            {
                own[++at] = e;
            }
            else if (i > 0 && IsOwnCopySkipped(events[i - 1].Target))
            {
                own[at] = own[at] with { Span = own[at].Span + 1 };
            }
            else
            {
                own[++at] = new RoomEventMessage(e.Sequence, (int)RoomEventKind.Skipped, e.ActorNumber, null, null, 0, null, null, e.ServerTime, false, e.IsOpen, e.IsVisible, e.RoomName);
            }
        }

        return own;
    }

    private async Task AfterMembershipChange()
    {
        int master = Active.Select(m => m.ActorNumber).DefaultIfEmpty(0).Min();
        if (master != m_Master)
        {
            m_Master = master;
            if (master != 0)
            {
                Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.MasterChanged, master, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
            }
        }

        if (!Active.Any())
        {
            int ttl = m_Settings!.EmptyRoomTtlMs;
            if (ttl <= 0 && m_Members.Count == 0)
            {
                await Close();
                return;
            }

            m_EmptyTimer ??= this.RegisterGrainTimer(Close, TimeSpan.FromMilliseconds(Math.Max(ttl, m_Settings.PlayerTtlMs)), Timeout.InfiniteTimeSpan);
        }

        await UpdateLobby();
    }

    private async Task Expire(int actor)
    {
        if (m_Members.FirstOrDefault(m => m.ActorNumber == actor && m.IsInactive) is Member gone)
        {
            Remove(gone);
            Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.PlayerLeft, actor, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
            await AfterMembershipChange();
        }
    }

    private async Task Close()
    {
        if (m_Settings is null)
        {
            return;
        }

        log.LogDebug("room {Room} closed", Key);
        m_Settings = null;
        m_Members.Clear();
        m_Plans.Clear();
        m_Buffered.Clear();
        ReleaseKept();
        metrics.RoomClosed();
        bool listed = m_Listed?.Findable == true;
        m_Listed = null;
        if (listed)
        {
            await GrainFactory.GetGrain<ILobbyGrain>(0).Remove(Key);
        }

        DeactivateOnIdle();
    }

    /// <summary>
    /// Tells the lobby what a random join needs to know of the room, when that changed: its seats, its
    /// flags and its listed properties. It is awaited, so a join that returns has been heard by the lobby,
    /// and a random join right after it finds the room. A room the lobby does not list (closed, hidden or
    /// full) and that stays so is not sent again.
    /// </summary>
    private Task UpdateLobby()
    {
        if (m_Settings is null)
        {
            return Task.CompletedTask;
        }

        var listed = m_Settings.Listed.Where(m_Properties.ContainsKey).ToDictionary(k => k, k => m_Properties[k]);
        var summary = new RoomSummary(Key, m_Settings.MaxPlayers, m_Members.Count, m_IsOpen, m_IsVisible, listed, m_Created);
        if (m_Listed is RoomSummary last ? last.SameForLobby(summary) || (!last.Findable && !summary.Findable) : !summary.Findable)
        {
            return Task.CompletedTask;
        }

        m_Listed = summary;
        return GrainFactory.GetGrain<ILobbyGrain>(0).Update(summary);
    }
}
