using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// A game that outlives its app: while a game's scene is up, the room as the scene found it and every
/// event after it go to the <see cref="Journal"/> on disk. An app started again after a crash reads it
/// back, takes its place in the room back ("RejoinRoom" from the journal's last event), loads the game's
/// scene in the state it had and hands the game every event again, its own moves too, then what it
/// missed while it was gone: the game rebuilds exactly as it stood, and plays on.
/// </summary>
public sealed partial class SignalRMultiplayerClient
{
    // While the game is handed its past again: this phone's own messages were acted on by the app that
    // crashed, not by this one, so they are delivered like anyone's.
    private bool m_ReplayingOwn;

    // The frame from which the game's past may be handed over: its scene's objects start in the frame
    // after the load, after this client's delivery, and must hear every event from the first.
    private long m_HeldUntilFrame = long.MinValue;

    private const long UntilTheSceneIsUp = long.MaxValue;

    private bool StartsHaveRun(Runtime runtime)
    {
        if (m_HeldUntilFrame == long.MinValue)
        {
            return true;
        }

        if (runtime.IsSceneLoadPending)
        {
            return false;
        }

        if (m_HeldUntilFrame == UntilTheSceneIsUp)
        {
            m_HeldUntilFrame = runtime.FrameCount + 1;
            return false;
        }

        if (runtime.FrameCount < m_HeldUntilFrame)
        {
            return false;
        }

        m_HeldUntilFrame = long.MinValue;
        return true;
    }

    /// <summary>Where a game's room is kept while it plays; null keeps nothing.</summary>
    public RoomJournal? Journal { get; set; }

    /// <summary>The game's scene is up: the journal starts from the room as it stands (kept when it is this room's already, as after a resume).</summary>
    public void StartGameJournal()
    {
        if (Journal is not RoomJournal journal || CurrentRoom is not NetRoom room || LocalPlayer is not NetPlayer local || journal.Room == room.Name)
        {
            return;
        }

        try
        {
            journal.Begin(new RoomJournalStart { Snapshot = SnapshotOf(room, local), NextView = m_NextView });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Runtime.Log.Warn("the game cannot be kept for a restart: " + e.Message);
            journal.End();
        }
    }

    /// <summary>The game is over, or left for good: there is nothing to come back to.</summary>
    public void EndGameJournal()
    {
        try
        {
            Journal?.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Runtime.Log.Warn("the kept game could not be removed: " + e.Message);
        }
    }

    /// <summary>The room of the game the journal holds; null when it holds none.</summary>
    public string? JournaledRoom => Journal?.Read()?.Start.Snapshot.Name;

    /// <summary>
    /// Takes the journal's game back: its seat in the room, its scene, everything that happened in it.
    /// <paramref name="failed"/> hears, on the frame, why it could not be (the hold ran out, the room is
    /// gone, nothing readable was kept); the journal is then removed.
    /// </summary>
    public bool ResumeFromJournal(Action<string> failed)
    {
        if (!IsConnectedAndReady || InRoom || Journal is not RoomJournal journal || journal.Read() is not var (start, events))
        {
            return false;
        }

        RoomSnapshot then = start.Snapshot;
        State = ClientState.Joining;
        m_LastApplied = long.MaxValue;
        m_Waiting.Clear();
        m_Runtime.Log.Info($"taking the game in room {then.Name} back after a restart, from event {journal.LastSequence}");
        return Call("RejoinRoom", [then.Name, journal.LastSequence], result => TakenBackAfterRestart(start, events, (RoomSnapshot)result!, journal), typeof(RoomSnapshot), (code, message) =>
        {
            State = ClientState.ConnectedToMaster;
            m_Waiting.Clear();
            EndGameJournal();
            failed($"{code} {message}");
        });
    }

    private void TakenBackAfterRestart(RoomJournalStart start, IReadOnlyList<RoomEvent> kept, RoomSnapshot now, RoomJournal journal)
    {
        if (now.Missed is not RoomEvent[] missed || now.Name != start.Snapshot.Name || start.Snapshot.Scene is not int scene)
        {
            // The room no longer holds all that happened since: the seat is back, the game is not.
            m_Runtime.Log.Warn($"room {now.Name} no longer keeps what happened since the restart; leaving it");
            State = ClientState.Joined;
            CurrentRoom = new NetRoom(this, now.Name, now.MaxPlayers);
            LeaveRoom();
            EndGameJournal();
            return;
        }

        RoomSnapshot then = start.Snapshot;
        EnterRoomAsIn(then);
        // The game's scene makes its objects again in the order it made them: under the same view ids.
        m_NextView = start.NextView;
        journal.Continue(then.Name, journal.LastSequence);

        m_Runtime.LoadScene(scene);
        m_HeldUntilFrame = UntilTheSceneIsUp;

        // Objects the others made as the scene came up, before this phone's game began to be kept: the
        // room keeps their creations, and they come first (one made here already is not made twice).
        foreach (RoomEvent creation in now.Buffered.Where(b => b.ViewId == 0 && b.Method == InstantiateMethod))
        {
            m_Arrived.Enqueue(() => DeliverAgain(creation));
        }

        foreach (RoomEvent e in kept.Concat(missed))
        {
            long last = e.Sequence + Math.Max(1, e.Span) - 1;
            if (last <= m_LastApplied)
            {
                continue;
            }

            m_LastApplied = last;
            m_Arrived.Enqueue(() => DeliverAgain(e));
        }

        m_LastApplied = Math.Max(m_LastApplied, now.Sequence);
        m_Runtime.Log.Info($"room {then.Name} taken back after a restart: {kept.Count} events kept here, {missed.Length} missed");
        m_Arrived.Enqueue(() =>
        {
            if (LocalPlayer is NetPlayer local)
            {
                local.IsInactive = false;
            }

            if (CurrentRoom is NetRoom back)
            {
                back.MasterClientId = now.MasterActorNumber;
            }

            ResendLostCreations(now.Buffered);
            Resumed(replayed: true);
            DrainWaiting();
        });
    }

    private void KeepInJournal(RoomEvent e)
    {
        try
        {
            Journal?.Append(e);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            m_Runtime.Log.Warn("the game can no longer be kept for a restart: " + error.Message);
            Journal?.End();
        }
    }

    private void DeliverAgain(RoomEvent e)
    {
        m_ReplayingOwn = true;
        try
        {
            Deliver(e);
        }
        finally
        {
            m_ReplayingOwn = false;
        }
    }

    private RoomSnapshot SnapshotOf(NetRoom room, NetPlayer local) => new()
    {
        Name = room.Name,
        MaxPlayers = room.MaxPlayers,
        IsOpen = room.IsOpen,
        IsVisible = room.IsVisible,
        Properties = room.CustomProperties.ToDictionary(),
        Players = [.. room.Players.Select(p => new PlayerDto
        {
            ActorNumber = p.ActorNumber,
            NickName = p.NickName,
            UserId = p.UserId,
            IsInactive = p.IsInactive,
            Properties = p.CustomProperties.ToDictionary(),
        })],
        LocalActorNumber = local.ActorNumber,
        MasterActorNumber = room.MasterClientId,
        Sequence = m_LastApplied,
        ServerTime = ServerTime,
        Scene = m_Runtime.Scene.Number,
        Dice = m_Dice.Current,
    };
}
