/*
 * Builds the client's room from a snapshot and then applies the events that follow, in the order
 * of their sequence numbers. Joined and EnterRoomAsIn replace the room state and set
 * m_LastApplied, the last sequence number taken. Receive passes the next expected event straight
 * to Deliver or parks it in m_Waiting, which DrainWaiting empties as far as the numbers run
 * without a gap. Deliver writes the event to the journal, changes the room and then tells the
 * callbacks or the view concerned. The snapshot must be in place before events can apply; until
 * then they only collect in m_Waiting.
 */
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Wire = Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>Room events: the join's snapshot, and every event after it applied one at a time in the room's order.</summary>
public sealed partial class SignalRMultiplayerClient
{
    /// <summary>
    /// Without a gate every scene is allowed. A refusal only skips the load: the event that asked
    /// for it still counts as applied, so the room's order moves on.
    /// </summary>
    private bool SceneLoadAllowed(int scene, int by)
    {
        if (SceneLoadGate is not Func<int, bool> gate || gate(scene))
        {
            return true;
        }

        m_Runtime.Log.Warn($"the room's load of scene {scene} (actor {by}) is not one this phone follows now; ignored");
        return false;
    }

    /// <summary>
    /// Serves a first join, and also a return after a drop when the snapshot cannot be replayed
    /// onto the present room. The room is entered before the callback so that OnJoinedRoom already
    /// finds CurrentRoom and LocalPlayer set.
    /// </summary>
    private void Joined(RoomSnapshot snapshot)
    {
        EnterRoomAsIn(snapshot);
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

        // Events that came in while the join was under way sit in m_Waiting. Now that the
        // snapshot's sequence is known, those it already covers are dropped and the ones following
        // on are applied.
        DrainWaiting();
    }

    /// <summary>The room as a snapshot has it becomes this client's room, at the snapshot's place in the room's order.</summary>
    private void EnterRoomAsIn(RoomSnapshot snapshot)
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
        // Events up to this number are already contained in the snapshot; the next one to apply is
        // Sequence + 1.
        m_LastApplied = snapshot.Sequence;
        m_Dice.Joined(snapshot.Name, snapshot.Dice);
        // ResendLostCreations tells the room again about objects listed here, so those made before
        // this snapshot must not stay in the list.
        m_Made.Clear();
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
        // While joining there is no room yet, but events are kept for the snapshot to sort out; in
        // any other state without a room they are dropped.
        if (CurrentRoom is null && State != ClientState.Joining)
        {
            return;
        }

        // The usual case, the next event in order with nothing held back, goes straight through.
        if (m_Waiting.Count == 0 && CurrentRoom is not null && m_LastApplied != long.MaxValue && e.Sequence == m_LastApplied + 1 && !m_Runtime.IsSceneLoadPending)
        {
            // An event may take up several numbers: Sequence 10 with Span 3 covers 10 to 12, so 13
            // is expected next. A Span of 0 counts as 1. The number moves before Deliver, so code
            // called from there sees this event as taken.
            m_LastApplied = e.Sequence + Math.Max(1, e.Span) - 1;
            Deliver(e);
            return;
        }

        m_Waiting[e.Sequence] = e;
        DrainWaiting();
    }

    /// <summary>
    /// Does nothing while the place in the order is unknown, which long.MaxValue marks. The loop
    /// relies on First giving the lowest sequence. With 7 applied and 6, 8 and 10 waiting, 6 is
    /// dropped as old, 8 is delivered, and 10 stays until 9 arrives.
    /// </summary>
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
            // Counted as taken even if a scene load only lets it be queued below, so the loop can
            // go on to the next number.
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
        // A queued delivery can run after the room was left or changed; its event must not touch
        // another room.
        if (room is null || e.RoomName != room.Name)
        {
            return;
        }

        // Written before the event is acted on, so it is also kept when its handling ignores it.
        KeepInJournal(e);
        switch (e.Kind)
        {
            case RoomEventKind.PlayerEntered when e.Player is not null:
                NetPlayer entered = ToPlayer(e.Player, false);
                room.Add(entered);
                Tell(c => c.OnPlayerEnteredRoom(entered));
                break;
            case RoomEventKind.PlayerLeft when room.GetPlayer(e.ActorNumber) is NetPlayer left:
                // Away for the room's player time to live, or gone: a held player whose time ran out is gone too.
                left.IsInactive = e.Inactive;
                // An inactive player keeps the seat and stays in the room's list; otherwise the
                // player is removed, yet the callback still receives the object.
                if (!e.Inactive)
                {
                    room.Remove(e.ActorNumber);
                }

                var leftAt = new RpcInfo(left, e.ServerTime);
                Tell(c => c.OnPlayerLeftRoom(left, leftAt));
                break;
            case RoomEventKind.RoomProperties when e.Properties is not null:
                var roomChange = Normal(e.Properties);
                room.Merge(roomChange);
                // The writer may have left by now, in which case no player is found for the actor
                // number.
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
                // Set even when the new master is not in the player list; only the callback needs
                // the player.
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
            // Must stand before the general Rpc case, which would look for a receiver under view 0
            // instead of creating the object.
            case RoomEventKind.Rpc when e.ViewId == 0 && e.Method == InstantiateMethod:
                SpawnFromRoom(e);
                break;
            case RoomEventKind.Rpc when e.Method is not null:
                // Own messages to Others or All are skipped here except during a replay, when the
                // restarted app has not acted on them yet. Own messages with other targets go
                // through.
                if (e.ActorNumber == LocalPlayer?.ActorNumber && e.Target is Wire.RpcTarget.Others or Wire.RpcTarget.All && !m_ReplayingOwn)
                {
                    break;
                }

                // View 3012 belongs to actor 3, so only actor 3 may call it; view 12 is below
                // 1000, has no owner and takes calls from anyone.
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

                    // A failing receiver is logged and goes no further, so events behind this one
                    // are still delivered.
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
                    // The call is lost, not held for later: its sequence number is already taken,
                    // so a view registered afterwards does not get it.
                    m_Runtime.Log.Warn($"RPC {e.Method} for view {e.ViewId}, which this phone does not have");
                }

                break;
        }
    }
}
