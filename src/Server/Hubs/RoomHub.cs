using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;

namespace Quorve.Server.Hubs;

/// <summary>
/// The multiplayer service's endpoint. Each method says what it refuses; a refusal is a
/// <see cref="HubException"/> whose message starts with an <see cref="ErrorCodes"/> code, and changes nothing.
/// </summary>
public sealed class RoomHub(
    Sessions sessions,
    Names.PlayerIdentities players,
    NodeBridge node,
    PlayersOnlineReporter playersOnline,
    IGrainFactory grains,
    IHubContext<RoomHub> hub,
    ServerClock clock,
    ServiceMetrics metrics,
    IOptions<ServiceOptions> options,
    ILogger<RoomHub> log) : Hub
{
    private const int MaxTtlMs = 300_000;

    private ServiceOptions Bounds => options.Value;

    public override Task OnConnectedAsync()
    {
        string id = Context.ConnectionId;
        Session session = sessions.Open(id);
        session.Outbox = new SessionOutbox(id, (method, why) => _ = hub.Clients.Client(id).SendAsync(HubNames.OnRefused, method, why), log)
        {
            MaxWaitingBytes = Bounds.MaxQueuedBytes,
        };

        // A connection that never says hello holds a socket and counts for nothing: it is closed.
        session.ExpectHello(TimeSpan.FromSeconds(Bounds.HelloTimeoutSeconds), Context.Abort);
        HubGuard.CloseWhenFlooding(session, Context, log);
        metrics.Connected();
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        Session? gone = sessions.Close(Context.ConnectionId);
        metrics.Disconnected();
        if (gone?.RoomKey is string room)
        {
            // A dropped connection keeps its place for the room's player time to live, as an inactive member,
            // once what it sent before it dropped has reached the room.
            await gone.Outbox.RunAfterQueued(() => grains.GetGrain<IRoomGrain>(room).Leave(gone.ConnectionId, becomeInactive: true));
        }

        if (gone?.Greeted == true)
        {
            await playersOnline.Report();
        }
    }

    /// <summary>
    /// Greets the service as the player whose name the installation <paramref name="key"/> holds: the name
    /// is the connection's user id and nickname (<see cref="Names.PlayerIdentities"/>). Refuses an
    /// application id the service does not serve, a bad version, a name the name screen would refuse, a key
    /// of the wrong length, a name another key holds (<see cref="ErrorCodes.NameHeld"/>) and a second
    /// Hello. Without a key, where anonymous Hellos are served, the nickname is what it gives and the user
    /// id is random. From now on the connection counts as a player online.
    /// </summary>
    public async Task<HelloReply> Hello(string? appId, string? appVersion, string? nickName, byte[]? key)
    {
        Session session = HubGuard.Admit(sessions, Context, needsHello: false);
        string[] served = options.Value.AppIds;
        if (served.Length > 0 && !served.Contains(appId, StringComparer.Ordinal))
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "this service does not serve that application id");
        }

        if (session.Greeted)
        {
            // A second Hello would change who the connection is under the rooms it is in.
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "this connection has said hello already");
        }

        string version = HubGuard.Version(appVersion, Bounds.MaxNameLength);
        // An anonymous connection (no key, where the node serves those) keeps the nickname it gives;
        // a player's nickname is the name their key holds.
        string user = await players.Verify(session, nickName, key);
        string nick = key is not null ? user
            : string.IsNullOrEmpty(nickName) ? "" : HubGuard.Name(nickName, Bounds.MaxNickNameLength, "the nickname");
        session.UserId = user;
        session.NameHeld = key is not null;
        session.Version = version;
        session.NickName = nick;
        if (sessions.Greet(session))
        {
            await playersOnline.Report();
        }

        return new HelloReply { UserId = session.UserId, ServerTime = clock.Now, Region = Bounds.Region };
    }

    /// <summary>Answers a call whose arguments could not be read (<see cref="UnreadableCalls"/>).</summary>
    [HubMethodName(RefusingMessagePackProtocol.Target)]
    public Task AnswerBadArguments(string? method, bool known, bool waits, bool invalidText) => UnreadableCalls.Answer(sessions, Context, Clients.Caller, method, known, waits, invalidText);

    /// <summary>
    /// Takes another nickname for the joins to come; the members of the caller's room hear it, after what
    /// the caller sent the room before. Refuses a name people could not read.
    /// </summary>
    public void SetNickName(string? nickName)
    {
        Session session = HubGuard.Admit(sessions, Context);
        string nick = HubGuard.Name(nickName, Bounds.MaxNickNameLength, "the nickname");
        if (session.NameHeld && PlayerNames.Normalize(nick) != session.UserId)
        {
            // A player is seen under the name their installation holds, never under another's.
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "the nickname is the name the player holds");
        }

        session.NickName = session.NameHeld ? session.UserId : nick;
        if (session.RoomKey is string key)
        {
            IRoomGrain room = session.Room ??= grains.GetGrain<IRoomGrain>(key);
            if (!session.Outbox.TryPost("SetNickName", async () => Check(await room.SetNickName(session.ConnectionId, nick))))
            {
                throw HubGuard.Refused(ErrorCodes.RateLimited, "too many requests waiting; slow down");
            }
        }
    }

    public double Ping()
    {
        HubGuard.Admit(sessions, Context, needsHello: false);
        return clock.Now;
    }

    /// <summary>The cluster's players online, as this node last heard it from the lobby (see <see cref="PlayersOnlineReporter"/>).</summary>
    public int PlayersOnline()
    {
        HubGuard.Admit(sessions, Context);
        return playersOnline.Total;
    }

    /// <summary>
    /// Joins the lobby: answers the players online, and from now on, while the connection is in no room, the
    /// node pushes the count to it when it changes (<see cref="PlayersOnlineBroadcast"/>).
    /// </summary>
    public int JoinLobby()
    {
        Session session = HubGuard.Admit(sessions, Context);
        int total = playersOnline.Total;
        session.PlayersOnlineHeard = total;
        session.InLobby = true;
        return total;
    }

    /// <summary>Creates a room (a generated name when none is given); refused when the name exists or the options are out of bounds.</summary>
    public async Task<RoomSnapshot> CreateRoom(string? name, RoomOptionsDto? roomOptions)
    {
        Session session = Joining();
        string roomName = name is null ? Guid.NewGuid().ToString("N")[..16] : HubGuard.Name(name, Bounds.MaxNameLength, "a room name");
        RoomSettings settings = Settings(roomOptions);
        return await Enter(session, roomName, g => g.Create(Member(session), settings));
    }

    public async Task<RoomSnapshot> JoinRoom(string? name)
    {
        Session session = Joining();
        string roomName = HubGuard.Name(name, Bounds.MaxNameLength, "a room name");
        return await Enter(session, roomName, g => g.Join(Member(session), null));
    }

    public async Task<RoomSnapshot> JoinOrCreateRoom(string? name, RoomOptionsDto? roomOptions)
    {
        Session session = Joining();
        string roomName = HubGuard.Name(name, Bounds.MaxNameLength, "a room name");
        RoomSettings settings = Settings(roomOptions);
        return await Enter(session, roomName, g => g.Join(Member(session), settings));
    }

    /// <summary>
    /// Comes back to the room whose place the caller's user id holds (a dropped connection's, within the
    /// room's player time to live, or an older connection's), with the events after
    /// <paramref name="lastSequence"/> when the room still keeps them.
    /// </summary>
    public async Task<RoomSnapshot> RejoinRoom(string? name, long lastSequence)
    {
        Session session = Joining();
        string roomName = HubGuard.Name(name, Bounds.MaxNameLength, "a room name");
        return await Enter(session, roomName, g => g.Rejoin(Member(session), lastSequence));
    }

    /// <summary>Joins the oldest open room whose listed properties match (none expected: any); refused with "no match" when there is none.</summary>
    public async Task<RoomSnapshot> JoinRandomRoom(Dictionary<string, object?>? expected, int expectedMaxPlayers)
    {
        Session session = Joining();
        Dictionary<string, object?> filter = HubGuard.Properties(expected);
        ILobbyGrain lobby = grains.GetGrain<ILobbyGrain>(0);
        string[] candidates = await lobby.FindOpen(session.Version, filter, expectedMaxPlayers);
        MemberJoin member = Member(session);
        foreach (string key in candidates)
        {
            // Another player may have taken the last place since the lobby heard of the room, or the room
            // may have closed or changed what it lists.
            JoinResult result = await grains.GetGrain<IRoomGrain>(key).JoinFound(member, filter, expectedMaxPlayers);
            if (result.ErrorCode == 0)
            {
                session.RoomKey = key;
                return Wire.ToWire(result);
            }

            if (result.ErrorCode == ErrorCodes.GameDoesNotExist)
            {
                // A room that went with its node never said goodbye to the lobby: every search would try it.
                await lobby.Remove(key);
            }
        }

        throw HubGuard.Refused(ErrorCodes.NoRandomMatchFound, "no open room matches");
    }

    public async Task LeaveRoom(bool becomeInactive)
    {
        Session session = HubGuard.Admit(sessions, Context);
        if (session.RoomKey is string room)
        {
            session.RoomKey = null;
            await session.Outbox.RunAfterQueued(() => grains.GetGrain<IRoomGrain>(room).Leave(session.ConnectionId, becomeInactive));
        }
    }

    /// <summary>
    /// Merges room properties; every member may. A refused write comes back to the writer as it was
    /// sent, so the writer knows which of its writes it was.
    /// </summary>
    public async Task SetRoomProperties(Dictionary<string, object?>? properties)
    {
        ISingleClientProxy caller = Clients.Caller;
        try
        {
            Dictionary<string, object?> change = Change(properties);
            await Queue("SetRoomProperties", (session, room) => (async () =>
            {
                try
                {
                    Check(await room.SetRoomProperties(session.ConnectionId, change));
                }
                catch (HubException refused)
                {
                    await caller.SendAsync(HubNames.OnRoomWriteRefused, change, refused.Message);
                    throw;
                }
            }, HeapCost.Properties(change)), refused => caller.SendAsync(HubNames.OnRoomWriteRefused, change, refused));
        }
        catch (HubException refused)
        {
            await caller.SendAsync(HubNames.OnRefused, "SetRoomProperties", refused.Message);
            await caller.SendAsync(HubNames.OnRoomWriteRefused, properties ?? [], refused.Message);
        }
    }

    /// <summary>
    /// Merges the caller's own player properties; there is no way to name another player. The node keeps
    /// them for the caller's joins to come, within <see cref="ServiceOptions.MaxPlayerBytes"/>; in a room,
    /// the room takes the change first, and the members hear it.
    /// </summary>
    public async Task SetPlayerProperties(Dictionary<string, object?>? properties)
    {
        const string method = "SetPlayerProperties";
        try
        {
            Session session = HubGuard.Admit(sessions, Context);
            Dictionary<string, object?> change = Change(properties);
            Func<Task> run;
            if (session.RoomKey is string key)
            {
                IRoomGrain room = session.Room ??= grains.GetGrain<IRoomGrain>(key);
                run = async () =>
                {
                    Check(session.Player.Refusal(change));
                    Check(await room.SetPlayerProperties(session.ConnectionId, change));
                    // The room took it: later rooms get it too.
                    session.Player.TryMerge(change);
                };
            }
            else
            {
                // Behind what is still on its way to a room the caller has left, as a change in that room would be.
                run = () =>
                {
                    Check(session.Player.TryMerge(change));
                    return Task.CompletedTask;
                };
            }

            if (!session.Outbox.TryPost(method, run, HeapCost.Properties(change)))
            {
                throw HubGuard.Refused(ErrorCodes.RateLimited, "too many requests waiting; slow down");
            }
        }
        catch (HubException refused)
        {
            await Clients.Caller.SendAsync(HubNames.OnRefused, method, refused.Message);
        }
    }

    /// <summary>The master client loads a scene for the whole room; a member who joins later loads it as well.</summary>
    public Task LoadScene(int scene) =>
        Queue("LoadScene", (session, room) => (async () => Check(await room.SetScene(session.ConnectionId, scene)), 0));

    /// <summary>Asks the room for a roll of its dice; the roll reaches every member as a room event.</summary>
    public Task RollDice() =>
        Queue("RollDice", (session, room) => (async () => Check(await room.RollDice(session.ConnectionId)), 0));

    /// <summary>Asks the room for a roll of its dice for a member who is away, or (the master) for a computer seat; the roll reaches every member naming both.</summary>
    public Task RollDiceFor(int actor) =>
        Queue("RollDiceFor", (session, room) => (async () => Check(await room.RollDiceFor(session.ConnectionId, actor)), 0));

    /// <summary>The master client seats computer players in <paramref name="count"/> of the room's empty seats.</summary>
    public Task SeatComputers(int count) =>
        Queue("SeatComputers", (session, room) => (async () => Check(await room.SeatComputers(session.ConnectionId, count)), 0));

    /// <summary>The master client ends the room's dice round and its seed goes to every member.</summary>
    public Task RevealDice() =>
        Queue("RevealDice", (session, room) => (async () => Check(await room.RevealDice(session.ConnectionId)), 0));

    public Task SetRoomFlags(bool? isOpen, bool? isVisible) =>
        Queue("SetRoomFlags", (session, room) => (async () => Check(await room.SetFlags(session.ConnectionId, isOpen, isVisible)), 0));

    /// <summary>Relays an RPC to the caller's room; the server sets its sender and send time.</summary>
    public Task Rpc(RpcRequest? request) => RpcBatch([request]);

    /// <summary>Relays several RPCs in their order; refused whole when any of them is bad or the batch is over the bounds.</summary>
    public async Task RpcBatch(RpcRequest?[]? requests)
    {
        // Sent without waiting for an answer, so a refusal is pushed back to the caller.
        try
        {
            Session session = InRoom(out IRoomGrain room);
            if (requests is null || requests.Length == 0)
            {
                throw HubGuard.Refused(ErrorCodes.InvalidRequest, "no RPCs in the batch");
            }

            if (requests.Length > Bounds.MaxRpcBatch)
            {
                throw HubGuard.Refused(ErrorCodes.TooLarge, $"a batch holds at most {Bounds.MaxRpcBatch} RPCs");
            }

            if (!session.TryTakeRequests(requests.Length - 1))
            {
                throw HubGuard.Refused(ErrorCodes.RateLimited, "too many requests; slow down");
            }

            var calls = new RpcCall[requests.Length];
            int bytes = 0;
            for (int i = 0; i < requests.Length; i++)
            {
                (calls[i], int cost) = Checked(session, requests[i], Bounds);
                bytes += cost;
            }

            if (!session.Outbox.TryPostRpcs(room, calls, bytes))
            {
                throw HubGuard.Refused(ErrorCodes.RateLimited, "too many requests waiting; slow down");
            }
        }
        catch (HubException refused)
        {
            await Clients.Caller.SendAsync(HubNames.OnRefused, "Rpc", refused.Message);
        }
    }

    /// <summary>
    /// Relays one voice frame of the caller's to the other active members of its room, stamped by the room
    /// with the caller's actor number. Apart from the room's events and the connection's queue of requests:
    /// nothing numbers, keeps or queues it, and a frame that cannot go now is dropped. It spends the
    /// connection's voice budget (<see cref="ServiceOptions.VoiceFramesPerSecond"/>), not its request
    /// budget. A frame over the bounds, or from a connection in no room, is dropped, and the caller hears
    /// of it at most once per <see cref="VoiceBudget.NoticeInterval"/>, as a "Refused" push with its code.
    /// </summary>
    public void Voice(int sequence, byte[]? frame)
    {
        if (sessions.Find(Context.ConnectionId) is not Session session)
        {
            return;
        }

        if (!session.TryTakeVoiceFrame())
        {
            DropVoice(session, ErrorCodes.RateLimited, static b => $"at most {b.VoiceFramesPerSecond} voice frames a second");
        }
        else if (!session.Greeted)
        {
            DropVoice(session, ErrorCodes.InvalidRequest, static _ => "say hello first");
        }
        else if (frame is null || frame.Length == 0)
        {
            DropVoice(session, ErrorCodes.InvalidRequest, static _ => "a voice frame holds at least one byte");
        }
        else if (frame.Length > Bounds.MaxVoiceFrameBytes)
        {
            DropVoice(session, ErrorCodes.TooLarge, static b => $"a voice frame holds at most {b.MaxVoiceFrameBytes} bytes");
        }
        else if (session.RoomKey is not string key)
        {
            DropVoice(session, ErrorCodes.NotInRoom, static _ => "not in a room");
        }
        else
        {
            IRoomGrain room = session.Room ??= grains.GetGrain<IRoomGrain>(key);
            _ = room.Voice(session.ConnectionId, sequence, new Orleans.Concurrency.Immutable<byte[]>(frame));
        }
    }

    // The reason is made only for the notice: a flood drops thousands of frames for every one it tells of.
    private void DropVoice(Session session, int code, Func<ServiceOptions, string> why)
    {
        metrics.VoiceDropped(1);
        int dropped = session.Voice.Dropped();
        if (dropped > 0)
        {
            _ = Clients.Caller.SendAsync(HubNames.OnRefused, "Voice", $"{code}: {why(Bounds)} (voice frames dropped since the last notice: {dropped})");
        }
    }

    /// <summary>
    /// Checks a request that is sent without waiting for an answer and queues what <paramref name="check"/>
    /// returns (the call to the room, and what it weighs) behind what the connection sent before; a refusal,
    /// now or from the room, is pushed back.
    /// </summary>
    private async Task Queue(string method, Func<Session, IRoomGrain, (Func<Task> Run, int Bytes)> check, Func<string, Task>? alsoTell = null)
    {
        try
        {
            Session session = InRoom(out IRoomGrain room);
            (Func<Task> run, int bytes) = check(session, room);
            if (!session.Outbox.TryPost(method, run, bytes))
            {
                throw HubGuard.Refused(ErrorCodes.RateLimited, "too many requests waiting; slow down");
            }
        }
        catch (HubException refused)
        {
            await Clients.Caller.SendAsync(HubNames.OnRefused, method, refused.Message);
            if (alsoTell is not null)
            {
                await alsoTell(refused.Message);
            }
        }
    }

    private static Dictionary<string, object?> Change(Dictionary<string, object?>? properties) =>
        HubGuard.Properties(properties ?? throw HubGuard.Refused(ErrorCodes.InvalidRequest, "the properties to change are missing"));

    /// <summary>The RPC as the room takes it, and what it weighs: its method name and every argument at its real size.</summary>
    private static (RpcCall Call, int Bytes) Checked(Session session, RpcRequest? request, ServiceOptions bounds)
    {
        if (request is null)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "an RPC is missing");
        }

        string method = HubGuard.Name(request.Method, Limits.MaxKeyLength, "an RPC method name");
        object?[] args = request.Args ?? [];
        if (!Enum.IsDefined(request.Target) || args.Length > bounds.MaxRpcArgs)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "bad RPC target or too many arguments");
        }

        // The array came fresh off the wire and is the hub's alone: its values are normalised in place.
        int bytes = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (!PropertyValues.TryNormalize(args[i], 0, out args[i], out int code, out string? reason))
            {
                throw HubGuard.Refused(code, reason!);
            }

            bytes += PropertyValues.Bytes(args[i]);
        }

        if (bytes > bounds.MaxRpcPayloadBytes)
        {
            throw HubGuard.Refused(ErrorCodes.TooLarge, $"the RPC's arguments take {bytes} bytes; at most {bounds.MaxRpcPayloadBytes}");
        }

        // What it weighs while it waits in the connection's outbox: what it holds on the heap.
        return (new RpcCall(session.ConnectionId, request.ViewId, method, (int)request.Target, args), HeapCost.RpcCall + HeapCost.Text(method) + HeapCost.Value(args));
    }

    private static void Check(string? refusal)
    {
        if (refusal is not null)
        {
            int colon = refusal.IndexOf(':', StringComparison.Ordinal);
            throw new HubException(colon > 0 ? refusal : $"{ErrorCodes.InvalidRequest}: {refusal}");
        }
    }

    /// <summary>A join's checks: a greeted connection in no room, within its join budget.</summary>
    private Session Joining()
    {
        Session session = HubGuard.Admit(sessions, Context);
        if (session.RoomKey is not null)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "already in a room; leave it first");
        }

        if (!session.TryTakeJoin())
        {
            throw HubGuard.Refused(ErrorCodes.RateLimited, "too many joins; slow down");
        }

        return session;
    }

    private Session InRoom(out IRoomGrain room)
    {
        Session session = HubGuard.Admit(sessions, Context);
        string key = session.RoomKey ?? throw HubGuard.Refused(ErrorCodes.NotInRoom, "not in a room");
        room = session.Room ??= grains.GetGrain<IRoomGrain>(key);
        return session;
    }

    private MemberJoin Member(Session session) =>
        new(session.ConnectionId, session.UserId, session.NickName, node.ReferenceFor(session.ConnectionId), node.NodeId, session.Player.Copy());

    /// <summary>The options of a room to create, checked; a missing list or map in them counts as empty.</summary>
    private RoomSettings Settings(RoomOptionsDto? o)
    {
        if (o is null)
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "the room options are missing");
        }

        string?[] listed = o.PropertiesListedInLobby ?? [];
        if (o.MaxPlayers < 0 || o.MaxPlayers > Bounds.MaxPlayersPerRoom || o.PlayerTtlMs is < 0 or > MaxTtlMs || o.EmptyRoomTtlMs is < 0 or > MaxTtlMs
            || listed.Length > Limits.MaxPropertiesPerChange || listed.Any(k => string.IsNullOrEmpty(k) || k.Length > Limits.MaxKeyLength))
        {
            throw HubGuard.Refused(ErrorCodes.InvalidRequest, "room options out of bounds");
        }

        return new RoomSettings(o.MaxPlayers, o.IsVisible, o.IsOpen, HubGuard.Properties(o.CustomProperties), [.. listed.Select(k => k!)], o.PlayerTtlMs, o.EmptyRoomTtlMs, o.PublishUserId);
    }

    private async Task<RoomSnapshot> Enter(Session session, string name, Func<IRoomGrain, Task<JoinResult>> call)
    {
        string key = $"{session.Version}/{name}";
        JoinResult result = await call(grains.GetGrain<IRoomGrain>(key));
        if (result.ErrorCode != 0)
        {
            log.LogDebug("join of {Room} refused: {Error}", key, result.Error);
            throw HubGuard.Refused(result.ErrorCode, result.Error);
        }

        session.RoomKey = key;
        return Wire.ToWire(result);
    }
}
