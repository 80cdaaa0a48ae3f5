namespace Brakkon;

/// <summary>
/// The line under the result that says where the game was saved. The whole path rarely fits the board's
/// width, so the home folder reads "~" and a path still too long keeps only its last two parts.
/// </summary>
public static class SavedGameLine
{
    /// <summary>About as many characters as the line's small type fits across the board.</summary>
    public const int MaxLength = 62;

    public static string For(string path, string? home)
    {
        string shown = path;
        if (!string.IsNullOrEmpty(home))
        {
            string root = home.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            if (root.Length > 0 && path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                shown = "~" + path[root.Length..];
            }
        }

        string line = "Saved to " + shown;
        if (line.Length <= MaxLength)
        {
            return line;
        }

        string file = Path.GetFileName(path);
        string folder = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        return "Saved to …" + Path.DirectorySeparatorChar + Path.Combine(folder, file);
    }
}
