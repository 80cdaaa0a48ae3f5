using Mervane;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// A chess game outlives its app: the match room is kept on disk from its join, the store says a game is
/// in progress from the colours' draw to the result, and an app started again after a crash takes the
/// game back from the menu. The scene then comes up already in its match room, with the room's events
/// to follow, this phone's own moves among them: those the view never made are played on it like the
/// opponent's.
/// </summary>
public sealed partial class GameManager
{
    // Moves this phone sent that the room has not yet handed back; one handed back with none sent was
    // made by this seat before the app was started again.
    private int m_OwnMovesSent;

    private ResumableGame? m_Resumable;
    private bool m_KeptForRestart;

    /// <summary>Started in the match room already: the game was taken back after a restart, and goes on from the room's events.</summary>
    private bool TakenBack()
    {
        if (!Client.InRoom || Client.CurrentRoom is not NetRoom room || room.CustomProperties.GetValueOrDefault("mode") as string != RoomManager.MatchMode)
        {
            return false;
        }

        Runtime.Log.Info($"back in the chess game of room {room.Name}");
        m_Draw = new ColorDraw();
        m_DrawRoom = room.Name;
        CurrentState = State.WaitingForOpponent;
        return true;
    }

    /// <summary>The match room was joined: from here it is kept for a start after a crash.</summary>
    private void KeepRoom()
    {
        if (Client.CurrentRoom?.CustomProperties.GetValueOrDefault("mode") as string == RoomManager.MatchMode)
        {
            Client.StartGameJournal();
        }
    }

    /// <summary>While the game is on, the store says so; once it has ended, it is forgotten.</summary>
    private void KeepForRestart()
    {
        m_Resumable ??= ResumableGame.For(Runtime);
        if (CurrentState is State.EndOfGame or State.Aborted or State.ConnectionError)
        {
            if (m_KeptForRestart)
            {
                m_KeptForRestart = false;
                m_Resumable.Forget("the chess game has ended");
                Client.EndGameJournal();
            }

            return;
        }

        if (!m_Match.Started || Client.CurrentRoom is not NetRoom room || Client.LocalPlayer is not NetPlayer local)
        {
            return;
        }

        if (!m_KeptForRestart)
        {
            m_KeptForRestart = true;
            m_Resumable.Started(room.Name, OnlineMode.Chess, local.ActorNumber);
            return;
        }

        m_Resumable.StillPlaying();
    }

    private void OwnMoveSent(bool sent)
    {
        if (sent)
        {
            m_OwnMovesSent++;
        }
    }

    /// <summary>Whether a move the room handed back was made on this phone's view: one this phone sent.</summary>
    private bool MadeHere(RpcInfo info)
    {
        if (info.Sender?.IsLocal != true || m_OwnMovesSent == 0)
        {
            return false;
        }

        m_OwnMovesSent--;
        return true;
    }
}
