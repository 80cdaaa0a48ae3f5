namespace Mervane;

/// <summary>
/// Breaks a file path into lines for a notice: labels wrap only at spaces, and a path has none, so it
/// breaks after its separators instead (inside a part only when the part alone is too long).
/// </summary>
public static class PathLines
{
    public const string Elision = "…";

    /// <summary>
    /// At most <paramref name="maxLines"/> lines of at most <paramref name="lineLength"/> characters.
    /// A longer path keeps its end, where the file name is, and starts with "…".
    /// </summary>
    public static IReadOnlyList<string> Break(string path, int lineLength, int maxLines)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lineLength, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        var lines = new List<string>();
        string current = "";
        foreach (string part in Parts(path))
        {
            if (current.Length + part.Length <= lineLength)
            {
                current += part;
                continue;
            }

            if (current.Length > 0)
            {
                lines.Add(current);
            }

            current = part;
            while (current.Length > lineLength)
            {
                lines.Add(current[..lineLength]);
                current = current[lineLength..];
            }
        }

        if (current.Length > 0)
        {
            lines.Add(current);
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(0, lines.Count - maxLines);
            string first = lines[0];
            lines[0] = Elision + (first.Length < lineLength ? first : first[1..]);
        }

        return lines;
    }

    /// <summary>The path in pieces that each end with a separator, except the last.</summary>
    private static IEnumerable<string> Parts(string path)
    {
        int start = 0;
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i] is '/' or '\\')
            {
                yield return path[start..(i + 1)];
                start = i + 1;
            }
        }

        if (start < path.Length)
        {
            yield return path[start..];
        }
    }
}
