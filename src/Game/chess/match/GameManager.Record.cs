/*
 * Shows both players' names and avatars once the dice have drawn the colours, and keeps the names
 * by colour so the saved game's header still has them after the opponent has left the room.
 */
using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>The players beside the board, and the finished game kept as PGN in the player's folder.</summary>
public sealed partial class GameManager
{
    private string m_WhiteName = "White";
    private string m_BlackName = "Black";

    private void ShowPlayers()
    {
        NetPlayer? me = Client.LocalPlayer;
        // An opponent whose connection has dropped is skipped here, so it shows as "Opponent" with
        // avatar 0.
        NetPlayer? opponent = Client.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal && !p.IsInactive);
        string myName = me?.NickName is { Length: > 0 } mine ? mine : "You";
        string theirName = opponent?.NickName is { Length: > 0 } theirs ? theirs : "Opponent";
        m_ChessboardUI.ShowPlayers(myName, Avatar(me), theirName, Avatar(opponent));
        (m_WhiteName, m_BlackName) = m_Match.LocalColor == Color.White ? (myName, theirName) : (theirName, myName);
    }

    /// <summary>
    /// A missing, non-integer or out-of-range index becomes 0.
    /// </summary>
    private static int Avatar(NetPlayer? player) =>
        player?.CustomProperties.GetValueOrDefault(Mervane.RelayConnect.AvatarKey) is int avatar && avatar >= 0 && avatar < Quorve.Game.Assets.AvatarArt.Count ? avatar : 0;

    /// <summary>
    /// Runs when Pass enters EndOfGame, with m_Record set before that state; aborted games and
    /// connection errors are not saved.
    /// </summary>
    private void SaveGame()
    {
        if (m_Record is not null)
        {
            var header = new ChessGameHeader("Quorve online chess", m_WhiteName, m_BlackName, k_StartClockTime.ToString(CultureInfo.InvariantCulture));
            SavedGamePath = ChessGameArchive.Save(Runtime, m_ChessboardUI, m_Record, header);
        }
    }
}
