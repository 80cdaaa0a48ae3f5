using System.Globalization;
using System.Text;
using Quorve.Platform;

namespace Brakkon;

/// <summary>A finished game kept as PGN in the player's folder ("games"), and the line on the board that says where.</summary>
public static class ChessGameArchive
{
    /// <summary>
    /// Writes the game the view shows and tells the player where it went; answers the file's path, or
    /// null when there was nothing to save or the disk refused it.
    /// </summary>
    public static string? Save(Runtime runtime, ChessboardUI view, GameRecord record, ChessGameHeader header)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(header);
        if (runtime.DataFolder is null || view.MoveList.Count == 0)
        {
            return null;
        }

        DateTimeOffset now = runtime.WallClock.GetLocalNow();
        string folder = Path.Combine(runtime.DataFolder, "games");
        string name = $"{now:yyyyMMdd-HHmmss}-{FileNamePart(header.White)}-vs-{FileNamePart(header.Black)}.pgn";
        string path = Path.Combine(folder, name);
        string pgn = Pgn.Write(
            [
                new("Event", header.Event),
                new("Site", "Quorve"),
                new("Date", now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)),
                new("Round", "-"),
                new("White", header.White),
                new("Black", header.Black),
                new("Result", record.PgnResult),
                new("TimeControl", header.TimeControl),
                new("Termination", record.Reason),
            ],
            view.MoveList,
            record.PgnResult);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, pgn);
            view.ShowSavedGame(SavedGameLine.For(path, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
            runtime.Log.Info("Saved the game to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warn("The game could not be saved to " + path + ": " + e.Message);
            view.ShowSavedGame("The game could not be saved.");
            return null;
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
