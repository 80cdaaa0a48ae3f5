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
    private RoomBacklog? m_Backlog;
    private IDisposable? m_EmptyTimer;
    private string? m_Key;
    private string? m_Name;

    // What the room keeps, in bytes as PropertyValues measures them: room and player properties and
    // buffered RPCs. It bounds the room's memory and every join's snapshot. Every change of it is taken
    // from or given back to the node's budget as well (Grow, Shrink, ReleaseKept).
    private long m_KeptBytes;

    // Whether this room holds one of the node's places for open rooms, given back as it closes or goes away.
    private bool m_HoldsRoomPlace;

    // Who created the room: what it keeps is taken from that user's share of the node, and while nobody
    // is active in it, it is one of the empty rooms that user may keep open (NodeRoomBudget).
    private string m_Creator = "";

    private bool m_HeldEmpty;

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

        // A room still open to newcomers is gathering its players: a place held there would keep them out.
        bool keep = becomeInactive && m_Settings!.PlayerTtlMs > 0 && !m_IsOpen;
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

        if (ServiceKeyWritten(properties) is string ownKey)
        {
            return ownKey;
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
        if (taken > 0 && RefusalOf(nodeBudget.Take(m_Creator, taken)) is string refused)
        {
            return new(refused);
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
            nodeBudget.Give(m_Creator, over);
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

    private MemberState StateOf(Member m) =>
        new(m.ActorNumber, m.NickName, m_Settings!.PublishUserId ? m.UserId : "", new Dictionary<string, object?>(m.Properties), m.IsInactive);

    private Member? Find(string connectionId) =>
        connectionId.Length == 0 ? null : m_Members.FirstOrDefault(m => m.ConnectionId == connectionId);

    private static Task<string?> Refuse(int code, string why) => Task.FromResult<string?>(Refusal(code, why));

    private static string Refusal(int code, string why) => $"{code}: {why}";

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
        var summary = new RoomSummary(Key, m_Settings.MaxPlayers, SeatsTaken, m_IsOpen, m_IsVisible, listed, m_Created);
        if (m_Listed is RoomSummary last ? last.SameForLobby(summary) || (!last.Findable && !summary.Findable) : !summary.Findable)
        {
            return Task.CompletedTask;
        }

        m_Listed = summary;
        return GrainFactory.GetGrain<ILobbyGrain>(0).Update(summary);
    }
}
