using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// Coming back after a drop (<see cref="ReconnectsAfterDrops"/>): SignalR's automatic reconnect
/// (<see cref="RoomReconnect"/>) gets a new connection, which says hello as the same player and takes
/// its room back ("RejoinRoom") from the last event it applied: the events it missed are applied in
/// order as if they had come in time, or the room is joined afresh from its snapshot.
/// </summary>
public sealed partial class SignalRMultiplayerClient
{
    private volatile bool m_Reconnecting;

    public bool ReconnectsAfterDrops { get; set; }

    public bool IsReconnecting => m_Reconnecting;

    private void WatchForDrops(HubConnection connection, ServiceSettings settings, string nick, byte[]? key)
    {
        connection.Reconnecting += error =>
        {
            m_Reconnecting = true;
            m_Arrived.Enqueue(() =>
            {
                m_Runtime.Log.Warn("the connection to the room service dropped; trying again: " + (error?.GetBaseException().Message ?? "closed"));
                Tell(c => c.OnConnectionInterrupted());
            });
            return Task.CompletedTask;
        };
        connection.Reconnected += newConnection =>
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    double asked = Elapsed;
                    HelloReply hello = await connection.InvokeAsync<HelloReply>("Hello", settings.AppId, settings.AppVersion, nick, key);
                    SyncClock(hello.ServerTime, Elapsed - asked);
                    m_Arrived.Enqueue(() => ResumeRoom(hello));
                }
                catch (Exception e)
                {
                    (int code, string message) = HubConnections.Refusal(e);
                    m_Arrived.Enqueue(() =>
                    {
                        m_Runtime.Log.Warn("the room service refused the hello after a drop: " + message);
                        Lost(connection, PlayerNames.IsHeldByAnother(code, message) ? DisconnectCause.NameHeldByAnother : DisconnectCause.ExceptionOnConnect);
                    });
                }
            });
            return Task.CompletedTask;
        };
    }

    private void ResumeRoom(HelloReply hello)
    {
        UserId = hello.UserId;
        if (CurrentRoom is not NetRoom room)
        {
            Resumed(replayed: false);
            return;
        }

        string name = room.Name;
        m_Runtime.Log.Info($"back on the room service; taking room {name} back from event {m_LastApplied}");
        bool sent = Call("RejoinRoom", [name, m_LastApplied], result => Rejoined((RoomSnapshot)result!), typeof(RoomSnapshot), (code, message) =>
        {
            // The hold ran out, or the room is gone: the player is out of it, on a connection that works.
            m_Runtime.Log.Warn($"room {name} could not be taken back: {code} {message}");
            RoomLost(name);
            Resumed(replayed: false);
        });
        if (!sent)
        {
            RoomLost(name);
            Resumed(replayed: false);
        }
    }

    private void Rejoined(RoomSnapshot snapshot)
    {
        if (CurrentRoom is NetRoom room && room.Name == snapshot.Name && snapshot.Missed is RoomEvent[] missed && LocalPlayer is NetPlayer local)
        {
            // In the order the others heard them, this player's own drop too: the game may have played its
            // seat meanwhile, and judges that by the same events. Its return closes the replay.
            foreach (RoomEvent e in missed)
            {
                Receive(e);
            }

            local.IsInactive = false;
            room.MasterClientId = snapshot.MasterActorNumber;
            // The missed events end where the room was when it took the player back; the numbers after them
            // up to the snapshot's went to this player's own return, which it is not sent.
            m_LastApplied = Math.Max(m_LastApplied, snapshot.Sequence);
            m_Runtime.Log.Info($"room {room.Name} taken back with the {missed.Length} events missed");
            ResendLostCreations(snapshot.Buffered);

            // The return sits here in the room's order, where the others heard of it: after what was missed,
            // before what came since, which the app must judge with the player back.
            Resumed(replayed: true);
            DrainWaiting();
            return;
        }

        Joined(snapshot);
        m_Runtime.Log.Info($"room {snapshot.Name} taken back from its snapshot");
        Resumed(replayed: false);
    }

    private void Resumed(bool replayed)
    {
        m_Reconnecting = false;
        Tell(c => c.OnConnectionResumed(replayed));
    }
}
