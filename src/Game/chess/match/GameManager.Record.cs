using System.Globalization;
using System.Text;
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
        NetPlayer? opponent = Client.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal && !p.IsInactive);
        string myName = me?.NickName is { Length: > 0 } mine ? mine : "You";
        string theirName = opponent?.NickName is { Length: > 0 } theirs ? theirs : "Opponent";
        m_ChessboardUI.ShowPlayers(myName, Avatar(me), theirName, Avatar(opponent));
        (m_WhiteName, m_BlackName) = m_Match.LocalColor == Color.White ? (myName, theirName) : (theirName, myName);
    }

    private static int Avatar(NetPlayer? player) =>
        player?.CustomProperties.GetValueOrDefault(Mervane.RelayConnect.AvatarKey) is int avatar && avatar >= 0 && avatar < Quorve.Game.Assets.AvatarArt.Count ? avatar : 0;

    private void SaveGame()
    {
        if (m_Record is null || Runtime.DataFolder is null || m_ChessboardUI.MoveList.Count == 0)
        {
            return;
        }

        DateTimeOffset now = Runtime.WallClock.GetLocalNow();
        string folder = Path.Combine(Runtime.DataFolder, "games");
        string name = $"{now:yyyyMMdd-HHmmss}-{FileNamePart(m_WhiteName)}-vs-{FileNamePart(m_BlackName)}.pgn";
        string path = Path.Combine(folder, name);
        string pgn = Pgn.Write(
            [
                new("Event", "Quorve online chess"),
                new("Site", "Quorve"),
                new("Date", now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)),
                new("Round", "-"),
                new("White", m_WhiteName),
                new("Black", m_BlackName),
                new("Result", m_Record.PgnResult),
                new("TimeControl", k_StartClockTime.ToString(CultureInfo.InvariantCulture)),
                new("Termination", m_Record.Reason),
            ],
            m_ChessboardUI.MoveList,
            m_Record.PgnResult);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, pgn);
            SavedGamePath = path;
            m_ChessboardUI.ShowSavedGame(SavedGameLine.For(path, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
            Runtime.Log.Info("Saved the game to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn("The game could not be saved to " + path + ": " + e.Message);
            m_ChessboardUI.ShowSavedGame("The game could not be saved.");
        }
    }

    /// <summary>A player's name as part of a file name: letters and digits only, so no name reaches another folder.</summary>
    private static string FileNamePart(string name)
    {
        var part = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) && part.Length < 20)
            {
                part.Append(c);
            }
        }

        return part.Length > 0 ? part.ToString() : "player";
    }
}
