using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// An opponent whose connection dropped: the room holds the place for the game's hold, the clocks run
/// on as ever, and this phone shows "Opponent disconnected — waiting" with the seconds left. The game
/// ends as abandoned only when the opponent is gone from the room (the hold ran out, or it left).
/// </summary>
public sealed partial class GameManager
{
    public const string OpponentAwayPrefix = "Opponent disconnected — waiting ";

    // When the opponent went away, by the service's time as this phone heard it; null while it is here.
    private double? m_OpponentAwaySince;

    /// <summary>Whether nobody else is in the room any more: an opponent away within its hold is still in it.</summary>
    private bool OpponentGone => Client.CurrentRoom is NetRoom room && room.Players.Count == 1;

    void IMultiplayerCallbacks.OnPlayerLeftRoom(NetPlayer player)
    {
        if (player.IsLocal)
        {
            return;
        }

        m_OpponentAwaySince = player.IsInactive ? Client.ServerTime : null;
        if (player.IsInactive)
        {
            Runtime.Log.Info($"the opponent's connection dropped; the game holds the place for {RoomManager.SeatHoldSeconds(Runtime.Config)} s");
        }
    }

    void IMultiplayerCallbacks.OnPlayerEnteredRoom(NetPlayer player)
    {
        if (m_OpponentAwaySince is null || player.IsLocal)
        {
            return;
        }

        m_OpponentAwaySince = null;
        Runtime.Log.Info("the opponent is back");
        if (CurrentState == State.Playing)
        {
            m_ChessboardUI.HideMessage();
        }
    }

    private void ShowOpponentAway(double now)
    {
        if (m_OpponentAwaySince is not double since || CurrentState != State.Playing)
        {
            return;
        }

        int left = Math.Max(0, (int)Math.Ceiling(RoomManager.SeatHoldSeconds(Runtime.Config) - (now - since)));
        m_ChessboardUI.ShowMessage(string.Format(CultureInfo.InvariantCulture, "{0}({1} s)", OpponentAwayPrefix, left));
    }
}
