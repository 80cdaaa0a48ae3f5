using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Wire = Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// The multiplayer client over SignalR. Network threads only queue; the runtime's frame delivers every
/// callback and RPC, in the room's order, and holds room events while a scene is loading. Requests go to
/// the service in the order the app makes them, joins and leaving included (<see cref="OrderedSender"/>),
/// so the nickname and player properties set before a join travel with it. Voice frames go beside that
/// order, never behind it, and come back through the same arrival queue as everything else.
/// </summary>
public sealed class SignalRMultiplayerClient : IMultiplayerClient, IRuntimeService, IDisposable
{
    private static readonly IReadOnlyDictionary<string, object?> s_NoChange = System.Collections.ObjectModel.ReadOnlyDictionary<string, object?>.Empty;

    private readonly Runtime m_Runtime;
    private readonly ConcurrentQueue<Action> m_Arrived = new();
    private readonly List<IMultiplayerCallbacks> m_Callbacks = [];
    private readonly Dictionary<int, IRpcReceiver> m_Views = [];
    private readonly RoomDiceLedger m_Dice;

    private readonly Dictionary<string, Template> m_Templates = new(StringComparer.Ordinal);
    private int m_NextView;
    private readonly SortedDictionary<long, RoomEvent> m_Waiting = [];
    private readonly TimeProvider m_Clock;
    private readonly long m_ClockStart;
    private HubConnection? m_Connection;
    private OrderedSender? m_Sender;
    private Timer? m_TimeSync;
    // The clock samples the offset is taken from: the last few, each with its round trip.
    private const int ClockWindow = 8;
    private readonly Queue<(double Offset, double RoundTrip)> m_ClockSamples = new();
    private double m_ServerOffset;
    private long m_LastApplied = long.MaxValue;
    private bool m_ClosingByRequest;
    private int m_PlayersOnline;
    private string m_NickName = "";
    private IVoiceListener? m_VoiceListener;

    // 1 while a voice frame is on its way into the connection: the next one is dropped rather than queued.
    private int m_VoiceSending;
    private long m_LastVoiceFault = long.MinValue;

    /// <param name="clock">What this phone measures the time since its last clock sample with; the service's
    /// estimate follows it. A test hands the node and its phones one clock it moves by hand.</param>
    public SignalRMultiplayerClient(Runtime runtime, TimeProvider? clock = null)
    {
        m_Runtime = runtime;
        m_Dice = new RoomDiceLedger(runtime.Log);
        m_Clock = clock ?? TimeProvider.System;
        m_ClockStart = m_Clock.GetTimestamp();
        runtime.AddService(this);
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;

    /// <summary>
    /// Goes to the service with the connection's hello, and on every change after that (while the hello is
    /// still on its way, right after it); the members of the room the player is in hear the new name.
    /// </summary>
    public string NickName
    {
        get => m_NickName;
        set
        {
            string nick = value ?? "";
            if (nick == m_NickName)
            {
                return;
            }

            m_NickName = nick;
            if (State is not (ClientState.Disconnected or ClientState.Disconnecting))
            {
                Call("SetNickName", [nick], null);
            }
        }
    }

    public string CloudRegion { get; private set; } = "";

    public string UserId { get; private set; } = "";

    /// <summary>What the service last said, at the lobby's join and in its pushes while the client is in no room.</summary>
    public int CountOfPlayersOnline => Volatile.Read(ref m_PlayersOnline);

    public NetRoom? CurrentRoom { get; private set; }

    public NetPlayer? LocalPlayer { get; private set; }

    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    public double ServerTime => Math.Round(Elapsed + Volatile.Read(ref m_ServerOffset), 3);

    public bool AutomaticallySyncScene { get; set; }

    public Func<int, bool>? SceneLoadGate { get; set; }

    public bool ConnectUsingSettings(ServiceSettings settings, PlayerIdentity? identity = null)
    {
        if (m_Connection is not null)
        {
            return false;
        }

        if (settings.Region.Length > 0)
        {
            // One service answers every region; the setting is kept for a service that has several.
            m_Runtime.Log.Info($"region \"{settings.Region}\" asked for; {settings.Address} serves every region");
        }

        HubConnection connection = HubConnections.Open(settings.Address, HubNames.RoomsPath);
        m_Connection = connection;
        m_ClosingByRequest = false;
        State = ClientState.Connecting;
        connection.On<RoomEvent>(HubNames.OnRoomEvent, e => m_Arrived.Enqueue(() => Receive(e)));
        connection.On<RoomEvent[]>(HubNames.OnRoomEvents, events => m_Arrived.Enqueue(() =>
        {
            foreach (RoomEvent e in events)
            {
                Receive(e);
            }
        }));
        connection.On<string>(HubNames.OnRoomLost, name => m_Arrived.Enqueue(() => RoomLost(name)));
        connection.On<int, int, byte[]>(HubNames.OnVoice, (actor, sequence, frame) => m_Arrived.Enqueue(() => Hear(actor, sequence, frame)));
        connection.On<int>(HubNames.OnPlayersOnline, count => Volatile.Write(ref m_PlayersOnline, count));
        connection.On<Dictionary<string, object?>, string>(HubNames.OnRoomWriteRefused, (properties, message) => m_Arrived.Enqueue(() =>
        {
            var refused = Normal(properties);
            Tell(c => c.OnRoomPropertiesRefused(refused, message));
        }));
        connection.On<string, string>(HubNames.OnRefused, (operation, message) => m_Arrived.Enqueue(() =>
        {
            m_Runtime.Log.Warn($"{operation} refused: {message}");
            Tell(c => c.OnOperationRefused(operation, message));
        }));
        // Held until the hello is answered: what the app sends meanwhile follows it, in its order.
        OrderedSender sender = new(connection, (method, error) => m_Arrived.Enqueue(() => m_Runtime.Log.Warn($"{method} not sent: {error.Message}")), held: true);
        m_Sender = sender;
        connection.Closed += error =>
        {
            string? reason = HubConnections.CloseReason(error);
            m_Arrived.Enqueue(() => Closed(connection, reason));
            return Task.CompletedTask;
        };

        if (identity is not null)
        {
            // The service names the player as their key holds the name; the nickname is that name.
            m_NickName = identity.Name;
        }

        string nick = NickName;
        byte[]? key = identity?.Key();
        _ = Task.Run(async () =>
        {
            try
            {
                await connection.StartAsync();
                double asked = Elapsed;
                HelloReply hello = await connection.InvokeAsync<HelloReply>("Hello", settings.AppId, settings.AppVersion, nick, key);
                SyncClock(hello.ServerTime, Elapsed - asked);
                sender.Open();
                m_Arrived.Enqueue(() =>
                {
                    UserId = hello.UserId;
                    CloudRegion = hello.Region;
                    State = ClientState.ConnectedToMaster;
                    Tell(c => c.OnConnectedToMaster());
                });
                // A few quick samples settle the clock; after that a sample every ten seconds keeps it.
                int pings = 0;
                m_TimeSync = new Timer(_ =>
                {
                    _ = PingAsync(connection);
                    if (++pings == 4)
                    {
                        m_TimeSync?.Change(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
                    }
                }, null, TimeSpan.Zero, TimeSpan.FromMilliseconds(300));
            }
            catch (Exception e)
            {
                (int code, string message) = HubConnections.Refusal(e);
                m_Arrived.Enqueue(() =>
                {
                    m_Runtime.Log.Warn("connection to the room service failed: " + message);
                    Lost(connection, PlayerNames.IsHeldByAnother(code, message) ? DisconnectCause.NameHeldByAnother
                        : code == ErrorCodes.InvalidRequest ? DisconnectCause.InvalidAuthentication
                        : DisconnectCause.ExceptionOnConnect);
                });
            }
        });
        return true;
    }

    public void Disconnect()
    {
        HubConnection? connection = m_Connection;
        if (connection is null)
        {
            return;
        }

        m_ClosingByRequest = true;
        State = ClientState.Disconnecting;
        _ = Task.Run(async () =>
        {
            await connection.StopAsync();
            await connection.DisposeAsync();
        });
    }

    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || InRoom)
        {
            return false;
        }

        // The count is taken as it arrives, as the pushes that follow it are, not on a later frame after them.
        return Call("JoinLobby", [], result =>
        {
            // A join sent right after this one has its own state by now.
            if (State is ClientState.ConnectedToMaster or ClientState.JoinedLobby)
            {
                State = ClientState.JoinedLobby;
            }

            Tell(c => c.OnJoinedLobby());
        }, typeof(int), arrived: count => Volatile.Write(ref m_PlayersOnline, (int)count!));
    }

    public bool CreateRoom(string? name, RoomOptions options) =>
        Join("CreateRoom", [name, ToWire(options)], (c, code, m) => c.OnCreateRoomFailed(code, m));

    public bool JoinRoom(string name) => Join("JoinRoom", [name], (c, code, m) => c.OnJoinRoomFailed(code, m));

    public bool JoinOrCreateRoom(string name, RoomOptions options) =>
        Join("JoinOrCreateRoom", [name, ToWire(options)], (c, code, m) => c.OnJoinRoomFailed(code, m));

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) =>
        Join("JoinRandomRoom", [expectedProperties?.ToDictionary() ?? [], expectedMaxPlayers], (c, code, m) => c.OnJoinRandomFailed(code, m));

    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (CurrentRoom is null || m_Connection is null)
        {
            return false;
        }

        State = ClientState.Leaving;
        CurrentRoom = null;
        LocalPlayer = null;
        m_Waiting.Clear();
        m_LastApplied = long.MaxValue;
        Call("LeaveRoom", [becomeInactive], _ =>
        {
            State = ClientState.ConnectedToMaster;
            Tell(c => c.OnLeftRoom());
        });
        return true;
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) =>
        InRoom && m_Sender!.Send("SetRoomProperties", properties.ToDictionary());

    /// <summary>
    /// Sent while connected, in a room or not, and while the hello is on its way (right after it): the
    /// service keeps them for the joins to come, and a room's members hear them.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) =>
        State is not (ClientState.Disconnected or ClientState.Disconnecting) && m_Sender is OrderedSender sender && sender.Send("SetPlayerProperties", properties.ToDictionary());

    public bool SetRoomFlags(bool? isOpen, bool? isVisible) => InRoom && m_Sender!.Send("SetRoomFlags", isOpen, isVisible);

    public void LoadLevel(int scene)
    {
        if (InRoom && LocalPlayer?.IsMasterClient == true)
        {
            m_Sender!.Send("LoadScene", scene);
        }

        m_Runtime.LoadScene(scene);
    }

    public bool Rpc(int viewId, string method, Platform.RpcTarget target, params object?[] args)
    {
        if (!InRoom)
        {
            return false;
        }

        if (target == Platform.RpcTarget.All && m_Views.TryGetValue(viewId, out IRpcReceiver? own))
        {
            // "All" runs at once here; the service sends it on to the others.
            own.OnRpc(method, args, new RpcInfo(LocalPlayer, ServerTime));
        }

        var request = new RpcRequest { ViewId = viewId, Method = method, Target = (Wire.RpcTarget)(int)target, Args = args };
        return m_Sender!.Send("Rpc", request);
    }

    public bool RollDice() => InRoom && m_Sender!.Send("RollDice");

    public bool RevealDice() => InRoom && m_Sender!.Send("RevealDice");

    /// <summary>
    /// Hands the frame (a copy of it) straight to the connection, beside the ordered requests: a join or
    /// anything else waiting for its answer holds no voice back. A frame that finds the one before it still
    /// on its way into the connection is dropped, as is one sent while the connection closes: voice that
    /// waits is voice too late to play. True when the frame went; false when it did not, and when not in
    /// a room. The service stamps who sent it.
    /// </summary>
    public bool SendVoice(int sequence, byte[] frame)
    {
        if (!InRoom || m_Connection is not HubConnection connection || frame is null || Interlocked.Exchange(ref m_VoiceSending, 1) == 1)
        {
            return false;
        }

        Task sent;
        try
        {
            sent = connection.SendCoreAsync("Voice", [sequence, frame]);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Volatile.Write(ref m_VoiceSending, 0);
            return false;
        }

        if (sent.IsCompleted)
        {
            Volatile.Write(ref m_VoiceSending, 0);
            // A send to a connection that is going away fails at once; the Closed handler reports it.
            _ = sent.Exception;
            return sent.IsCompletedSuccessfully;
        }

        _ = sent.ContinueWith(
            done =>
            {
                _ = done.Exception;
                Volatile.Write(ref m_VoiceSending, 0);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return true;
    }

    /// <summary>The listener hears other members' frames on the runtime's frame, in the order they arrived, while this phone is in their room.</summary>
    public void SetVoiceListener(IVoiceListener? listener) => m_VoiceListener = listener;

    public void AddCallbackTarget(IMultiplayerCallbacks target)
    {
        if (!m_Callbacks.Contains(target))
        {
            m_Callbacks.Add(target);
        }
    }

    public void RemoveCallbackTarget(IMultiplayerCallbacks target) => m_Callbacks.Remove(target);

    public void RegisterView(int viewId, IRpcReceiver receiver) => m_Views[viewId] = receiver;

    public void UnregisterView(int viewId) => m_Views.Remove(viewId);

    public void RegisterTemplate(string name, Template template) => m_Templates[name] = template;

    public GameObject? Instantiate(string templateName, GameObject? parent = null)
    {
        if (!InRoom || LocalPlayer is not NetPlayer local || !m_Templates.TryGetValue(templateName, out Template? template))
        {
            return null;
        }

        // View ids are the owner's actor number times a thousand plus its count, so no two phones clash.
        int viewId = (local.ActorNumber * ViewsPerActor) + (++m_NextView % ViewsPerActor);
        GameObject created = Spawn(template, parent, viewId, local.ActorNumber);
        m_Sender!.Send("Rpc", new RpcRequest
        {
            ViewId = 0,
            Method = InstantiateMethod,
            Target = Wire.RpcTarget.AllBuffered,
            Args = [templateName, viewId, parent?.Name],
        });
        return created;
    }

    private const string InstantiateMethod = "__instantiate";

    // Views made at run time are numbered in their owner's thousand; scene views (below 1000) belong to nobody.
    private const int ViewsPerActor = 1000;

    private static int? ViewOwnerOf(int viewId) => viewId >= ViewsPerActor ? viewId / ViewsPerActor : null;

    private bool SceneLoadAllowed(int scene, int by)
    {
        if (SceneLoadGate is not Func<int, bool> gate || gate(scene))
        {
            return true;
        }

        m_Runtime.Log.Warn($"the room's load of scene {scene} (actor {by}) is not one this phone follows now; ignored");
        return false;
    }

    private GameObject Spawn(Template template, GameObject? parent, int viewId, int owner)
    {
        GameObject created = m_Runtime.Scene.Instantiate(template, parent);
        (created.GetComponent<NetworkView>() ?? created.AddComponent<NetworkView>()).Assign(viewId, owner);
        return created;
    }

    private void SpawnFromRoom(RoomEvent e)
    {
        if (e.ActorNumber == LocalPlayer?.ActorNumber || e.Args is not [string name, var id, var parentName])
        {
            return;
        }

        if (!m_Templates.TryGetValue(name, out Template? template) || !PropertyValues.TryNormalize(id, 0, out object? view, out _) || view is not int viewId)
        {
            m_Runtime.Log.Warn($"cannot instantiate \"{name}\" here: no such template");
            return;
        }

        // A view id is its creator's: another actor's, or one already made, would take over an object.
        if (ViewOwnerOf(viewId) != e.ActorNumber || m_Views.ContainsKey(viewId))
        {
            m_Runtime.Log.Warn($"actor {e.ActorNumber} may not create view {viewId}; ignored");
            return;
        }

        GameObject? parent = parentName is string p ? m_Runtime.Scene.FindIncludingInactive(p) : null;
        Spawn(template, parent, viewId, e.ActorNumber);
    }

    public void Pump(Runtime runtime)
    {
        while (!runtime.IsSceneLoadPending && m_Arrived.TryDequeue(out Action? deliver))
        {
            deliver();
        }
    }

    public void Dispose()
    {
        m_Sender?.Complete();
        m_TimeSync?.Dispose();
        m_Runtime.RemoveService(this);
        if (m_Connection is HubConnection connection)
        {
            m_Connection = null;
            connection.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        }
    }

    private static RoomOptionsDto ToWire(RoomOptions o) => new()
    {
        MaxPlayers = o.MaxPlayers,
        IsVisible = o.IsVisible,
        IsOpen = o.IsOpen,
        CustomProperties = o.CustomRoomProperties,
        PropertiesListedInLobby = o.CustomRoomPropertiesForLobby,
        PlayerTtlMs = o.PlayerTtl,
        EmptyRoomTtlMs = o.EmptyRoomTtl,
        PublishUserId = o.PublishUserId,
    };

    private static Dictionary<string, object?> Normal(Dictionary<string, object?>? values)
    {
        var normal = new Dictionary<string, object?>();
        foreach (var (key, value) in values ?? [])
        {
            normal[key] = PropertyValues.TryNormalize(value, 0, out object? one, out _) ? one : value;
        }

        return normal;
    }

    private bool Join(string operation, object?[] args, Action<IMultiplayerCallbacks, int, string> failed)
    {
        if (!IsConnectedAndReady || InRoom || m_Connection is null)
        {
            return false;
        }

        State = ClientState.Joining;
        m_LastApplied = long.MaxValue;
        m_Waiting.Clear();
        Call(operation, args, result => Joined((RoomSnapshot)result!), typeof(RoomSnapshot), (code, message) =>
        {
            State = ClientState.ConnectedToMaster;
            Tell(c => failed(c, code, message));
        });
        return true;
    }

    /// <summary>
    /// Sends a request after everything the app sent before it; its answer or refusal comes back on the
    /// frame, after what arrived before it. <paramref name="arrived"/> takes the answer at once, on the network's thread.
    /// </summary>
    private bool Call(string method, object?[] args, Action<object?>? done, Type? result = null, Action<int, string>? refused = null, Action<object?>? arrived = null)
    {
        if (m_Sender?.Invoke(method, result ?? typeof(object), args) is not Task<object?> sent)
        {
            return false;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                object? answer = await sent;
                arrived?.Invoke(answer);
                if (done is not null)
                {
                    m_Arrived.Enqueue(() => done(answer));
                }
            }
            catch (Exception e)
            {
                (int code, string message) = HubConnections.Refusal(e);
                m_Arrived.Enqueue(() =>
                {
                    m_Runtime.Log.Warn($"{method} refused: {code} {message}");
                    if (refused is not null)
                    {
                        refused(code, message);
                    }
                    else
                    {
                        // With its code, as a refusal pushed by the service reads.
                        string reason = code > 0 ? $"{code}: {message}" : message;
                        Tell(c => c.OnOperationRefused(method, reason));
                    }
                });
            }
        });
        return true;
    }

    private void Joined(RoomSnapshot snapshot)
    {
        var room = new NetRoom(this, snapshot.Name, snapshot.MaxPlayers)
        {
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            MasterClientId = snapshot.MasterActorNumber,
        };
        room.Merge(Normal(snapshot.Properties));
        foreach (PlayerDto p in snapshot.Players)
        {
            room.Add(ToPlayer(p, p.ActorNumber == snapshot.LocalActorNumber));
        }

        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(snapshot.LocalActorNumber);
        State = ClientState.Joined;
        m_LastApplied = snapshot.Sequence;
        m_Dice.Joined(snapshot.Name, snapshot.Dice);
        Tell(c => c.OnJoinedRoom());

        if (AutomaticallySyncScene && snapshot.Scene is int scene && scene != m_Runtime.Scene.Number && SceneLoadAllowed(scene, snapshot.MasterActorNumber))
        {
            m_Runtime.LoadScene(scene);
        }

        // RPCs kept for late joiners come after the join, in their order; the scene they belong to loads first.
        foreach (RoomEvent buffered in snapshot.Buffered)
        {
            m_Arrived.Enqueue(() => Deliver(buffered));
        }

        DrainWaiting();
    }

    private NetPlayer ToPlayer(PlayerDto p, bool local)
    {
        var player = new NetPlayer(this, p.ActorNumber, p.NickName, p.UserId, local) { IsInactive = p.IsInactive };
        player.Merge(Normal(p.Properties));
        return player;
    }

    /// <summary>Puts a room event in its place: events apply one at a time in the room's order.</summary>
    private void Receive(RoomEvent e)
    {
        if (CurrentRoom is null && State != ClientState.Joining)
        {
            return;
        }

        // The usual case, the next event in order with nothing held back, goes straight through.
        if (m_Waiting.Count == 0 && CurrentRoom is not null && m_LastApplied != long.MaxValue && e.Sequence == m_LastApplied + 1 && !m_Runtime.IsSceneLoadPending)
        {
            m_LastApplied = e.Sequence + Math.Max(1, e.Span) - 1;
            Deliver(e);
            return;
        }

        m_Waiting[e.Sequence] = e;
        DrainWaiting();
    }

    private void DrainWaiting()
    {
        if (CurrentRoom is null || m_LastApplied == long.MaxValue)
        {
            return;
        }

        while (m_Waiting.Count > 0)
        {
            var (sequence, next) = m_Waiting.First();
            if (sequence <= m_LastApplied)
            {
                m_Waiting.Remove(sequence);
                continue;
            }

            if (sequence != m_LastApplied + 1)
            {
                return;
            }

            m_Waiting.Remove(sequence);
            m_LastApplied = sequence + Math.Max(1, next.Span) - 1;
            if (m_Runtime.IsSceneLoadPending)
            {
                // Held until the scene is up: re-queued behind nothing, so the order stays.
                m_Arrived.Enqueue(() => Deliver(next));
                continue;
            }

            Deliver(next);
        }
    }

    private void Deliver(RoomEvent e)
    {
        NetRoom? room = CurrentRoom;
        if (room is null || e.RoomName != room.Name)
        {
            return;
        }

        switch (e.Kind)
        {
            case RoomEventKind.PlayerEntered when e.Player is not null:
                NetPlayer entered = ToPlayer(e.Player, false);
                room.Add(entered);
                Tell(c => c.OnPlayerEnteredRoom(entered));
                break;
            case RoomEventKind.PlayerLeft when room.GetPlayer(e.ActorNumber) is NetPlayer left:
                if (e.Inactive)
                {
                    left.IsInactive = true;
                }
                else
                {
                    room.Remove(e.ActorNumber);
                }

                var leftAt = new RpcInfo(left, e.ServerTime);
                Tell(c => c.OnPlayerLeftRoom(left, leftAt));
                break;
            case RoomEventKind.RoomProperties when e.Properties is not null:
                var roomChange = Normal(e.Properties);
                room.Merge(roomChange);
                var writer = new RpcInfo(room.GetPlayer(e.ActorNumber), e.ServerTime);

                Tell(c => c.OnRoomPropertiesUpdate(roomChange, writer));
                break;
            case RoomEventKind.Scene:
                // The master client loaded it already; the others follow when they follow the room's scene.
                if (AutomaticallySyncScene && e.ActorNumber != LocalPlayer?.ActorNumber && SceneLoadAllowed(e.Scene, e.ActorNumber))
                {
                    m_Runtime.LoadScene(e.Scene);
                }

                break;
            case RoomEventKind.NickName when e.Player is not null && room.GetPlayer(e.ActorNumber) is NetPlayer renamed:
                renamed.NickName = e.Player.NickName;
                Tell(c => c.OnPlayerPropertiesUpdate(renamed, s_NoChange));
                break;
            case RoomEventKind.PlayerProperties when e.Properties is not null && room.GetPlayer(e.ActorNumber) is NetPlayer changed:
                var playerChange = Normal(e.Properties);
                changed.Merge(playerChange);
                var changedAt = new RpcInfo(changed, e.ServerTime);
                Tell(c => c.OnPlayerPropertiesUpdate(changed, playerChange, changedAt));
                break;
            case RoomEventKind.MasterChanged:
                room.MasterClientId = e.ActorNumber;
                if (room.GetPlayer(e.ActorNumber) is NetPlayer master)
                {
                    Tell(c => c.OnMasterClientSwitched(master));
                }

                break;
            case RoomEventKind.Flags:
                room.IsOpen = e.IsOpen;
                room.IsVisible = e.IsVisible;
                break;
            case RoomEventKind.Dice when e.Dice is not null:
                if (m_Dice.Rolled(room.Name, e.ActorNumber, e.ServerTime, e.Dice) is DiceRoll roll)
                {
                    Tell(c => c.OnDiceRolled(roll));
                }

                break;
            case RoomEventKind.DiceCommitted when e.Dice is not null:
                m_Dice.Committed(room.Name, e.Dice);
                break;
            case RoomEventKind.DiceRevealed when e.Dice is not null:
                if (m_Dice.Revealed(room.Name, e.Dice) is DiceRoundCheck check)
                {
                    Tell(c => c.OnDiceRoundChecked(check));
                }

                break;
            case RoomEventKind.Rpc when e.ViewId == 0 && e.Method == InstantiateMethod:
                SpawnFromRoom(e);
                break;
            case RoomEventKind.Rpc when e.Method is not null:
                if (e.ActorNumber == LocalPlayer?.ActorNumber && e.Target is Wire.RpcTarget.Others or Wire.RpcTarget.All)
                {
                    break;
                }

                if (ViewOwnerOf(e.ViewId) is int owner && owner != e.ActorNumber)
                {
                    m_Runtime.Log.Warn($"RPC {e.Method} for view {e.ViewId} from actor {e.ActorNumber}, who does not own it; ignored");
                    break;
                }

                if (m_Views.TryGetValue(e.ViewId, out IRpcReceiver? receiver))
                {
                    object?[] args = e.Args ?? [];
                    for (int i = 0; i < args.Length; i++)
                    {
                        // The wire may hand a small number over as a byte: every phone sees an int.
                        if (PropertyValues.TryNormalize(args[i], 0, out object? one, out _))
                        {
                            args[i] = one;
                        }
                    }

                    try
                    {
                        receiver.OnRpc(e.Method, args, new RpcInfo(room.GetPlayer(e.ActorNumber), e.ServerTime));
                    }
                    catch (Exception error)
                    {
                        m_Runtime.Log.Error($"RPC {e.Method} on view {e.ViewId} failed: {error}");
                    }
                }
                else
                {
                    m_Runtime.Log.Warn($"RPC {e.Method} for view {e.ViewId}, which this phone does not have");
                }

                break;
        }
    }

    /// <summary>
    /// A frame of another member, on the runtime's frame. The service sends a connection only the frames of
    /// the room it is in; one that arrived before this phone left its room but is handed over after the
    /// leave finds no room here and is dropped.
    /// </summary>
    private void Hear(int actorNumber, int sequence, byte[] frame)
    {
        if (m_VoiceListener is not IVoiceListener listener || !InRoom || actorNumber == LocalPlayer?.ActorNumber)
        {
            return;
        }

        try
        {
            listener.OnVoice(actorNumber, sequence, frame);
        }
        catch (Exception e)
        {
            // Fifty frames a second a speaker: a listener that keeps failing is said once a second at most.
            long now = m_Clock.GetTimestamp();
            if (m_LastVoiceFault == long.MinValue || m_Clock.GetElapsedTime(m_LastVoiceFault, now).TotalSeconds >= 1)
            {
                m_LastVoiceFault = now;
                m_Runtime.Log.Error($"the voice listener failed on a frame of actor {actorNumber}: {e}");
            }
        }
    }

    private void RoomLost(string name)
    {
        if (CurrentRoom?.Name != name)
        {
            return;
        }

        m_Runtime.Log.Warn($"room {name} was lost with the service node that held it");
        CurrentRoom = null;
        LocalPlayer = null;
        m_Waiting.Clear();
        m_LastApplied = long.MaxValue;
        State = ClientState.ConnectedToMaster;
        Tell(c => c.OnRoomLost(name));
        Tell(c => c.OnLeftRoom());
    }

    /// <summary>The connection closed, with the reason the service gave in its close message, if any.</summary>
    private void Closed(HubConnection connection, string? reason)
    {
        if (m_Connection != connection)
        {
            return;
        }

        if (m_ClosingByRequest)
        {
            Lost(connection, DisconnectCause.DisconnectByClientLogic);
            return;
        }

        if (reason is null)
        {
            Lost(connection, DisconnectCause.ServerTimeout);
            return;
        }

        m_Runtime.Log.Warn("the room service closed the connection: " + reason);
        if (reason == CloseReasons.NodeStopping && CurrentRoom is NetRoom room)
        {
            // A stopping node tells its room members that their room is lost, then closes; SignalR may hand
            // that push over after the close, when it would find no room. The close says it as well.
            RoomLost(room.Name);
        }

        Lost(connection, reason == CloseReasons.NodeStopping ? DisconnectCause.ServerStopping : DisconnectCause.ServerTimeout);
    }

    private void Lost(HubConnection connection, DisconnectCause cause)
    {
        if (m_Connection != connection)
        {
            return;
        }

        m_TimeSync?.Dispose();
        m_TimeSync = null;
        m_Sender?.Complete();
        m_Sender = null;
        m_Connection = null;
        CloudRegion = "";
        bool wasInRoom = CurrentRoom is not null;
        CurrentRoom = null;
        LocalPlayer = null;
        State = ClientState.Disconnected;
        _ = connection.DisposeAsync();
        if (wasInRoom)
        {
            Tell(c => c.OnLeftRoom());
        }

        Tell(c => c.OnDisconnected(cause));
    }

    private async Task PingAsync(HubConnection connection)
    {
        try
        {
            double sent = Elapsed;
            double server = await connection.InvokeAsync<double>("Ping");
            SyncClock(server, Elapsed - sent);
        }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.AspNetCore.SignalR.HubException or TaskCanceledException or ObjectDisposedException)
        {
            // The connection is going away; the Closed handler reports it.
        }
    }

    /// <summary>
    /// The server's clock stood at <paramref name="server"/> about half a round trip ago. The quickest
    /// round trip gives the truest estimate: the offset follows the quickest of the last few samples, so
    /// a sample taken while this process was starved (a long round trip) is outweighed, and a lasting
    /// change of the path still comes through once the older samples have left the window.
    /// </summary>
    private void SyncClock(double server, double roundTrip)
    {
        lock (m_ClockSamples)
        {
            m_ClockSamples.Enqueue((server + (roundTrip / 2) - Elapsed, roundTrip));
            if (m_ClockSamples.Count > ClockWindow)
            {
                m_ClockSamples.Dequeue();
            }

            (double offset, double _) = m_ClockSamples.MinBy(sample => sample.RoundTrip);
            Volatile.Write(ref m_ServerOffset, offset);
        }
    }

    private double Elapsed => m_Clock.GetElapsedTime(m_ClockStart).TotalSeconds;

    private void Tell(Action<IMultiplayerCallbacks> call)
    {
        foreach (IMultiplayerCallbacks target in m_Callbacks.ToList())
        {
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                m_Runtime.Log.Error($"{target.GetType().Name} failed in a multiplayer callback: {e}");
            }
        }
    }
}
