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
public sealed partial class SignalRMultiplayerClient : IMultiplayerClient, IRuntimeService, IDisposable
{
    private static readonly IReadOnlyDictionary<string, object?> s_NoChange = System.Collections.ObjectModel.ReadOnlyDictionary<string, object?>.Empty;

    private readonly Runtime m_Runtime;
    private readonly ConcurrentQueue<Action> m_Arrived = new();
    private readonly List<IMultiplayerCallbacks> m_Callbacks = [];
    private readonly Dictionary<int, IRpcReceiver> m_Views = [];
    private readonly RoomDiceLedger m_Dice;

    // The objects this phone made in its room (template, view id, parent), for a creation lost with a connection.
    private readonly List<(string Template, int ViewId, string? Parent)> m_Made = [];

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

        HubConnection connection = HubConnections.Open(settings.Address, HubNames.RoomsPath, ReconnectsAfterDrops ? new RoomReconnect() : null);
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
        if (ReconnectsAfterDrops)
        {
            WatchForDrops(connection, settings, nick, key);
        }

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

        if (!becomeInactive)
        {
            EndGameJournal();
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

    public bool RollDiceFor(int actor) => InRoom && m_Sender!.Send("RollDiceFor", actor);

    public bool RevealDice() => InRoom && m_Sender!.Send("RevealDice");

    public bool SeatComputers(int count) => InRoom && m_Sender!.Send("SeatComputers", count);

    public void AddCallbackTarget(IMultiplayerCallbacks target)
    {
        if (!m_Callbacks.Contains(target))
        {
            m_Callbacks.Add(target);
        }
    }

    public void RemoveCallbackTarget(IMultiplayerCallbacks target) => m_Callbacks.Remove(target);

    public void Pump(Runtime runtime)
    {
        if (!StartsHaveRun(runtime))
        {
            return;
        }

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

    private void RoomLost(string name)
    {
        if (CurrentRoom?.Name != name)
        {
            return;
        }

        m_Runtime.Log.Warn($"room {name} was lost with the service node that held it");
        EndGameJournal();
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
        m_Reconnecting = false;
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
