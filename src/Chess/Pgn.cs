using System.Text;

namespace Brakkon;

/// <summary>A finished game as PGN text: the tag pairs in the order given, then the moves and the result.</summary>
public static class Pgn
{
    private const int k_LineWidth = 80;

    /// <param name="tags">Tag names (letters, digits, underscores) and their values; quotes and backslashes are escaped.</param>
    /// <param name="moves">The moves in standard notation, White's first.</param>
    /// <param name="result">"1-0", "0-1", "1/2-1/2" or "*".</param>
    public static string Write(IEnumerable<KeyValuePair<string, string>> tags, IReadOnlyList<string> moves, string result)
    {
        var text = new StringBuilder();
        foreach ((string name, string value) in tags)
        {
            text.Append('[').Append(TagName(name)).Append(" \"").Append(Escape(value)).Append("\"]\n");
        }

        text.Append('\n');
        var line = new StringBuilder();
        for (int i = 0; i < moves.Count; i++)
        {
            if (i % 2 == 0)
            {
                Add(text, line, $"{(i / 2) + 1}.");
            }

            Add(text, line, moves[i]);
        }

        Add(text, line, result);
        text.Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>The result token for a winner (<see cref="Color.None"/> for a draw).</summary>
    public static string Result(Color winner) => winner switch
    {
        Color.White => "1-0",
        Color.Black => "0-1",
        _ => "1/2-1/2",
    };

    private static void Add(StringBuilder text, StringBuilder line, string token)
    {
        if (line.Length > 0 && line.Length + 1 + token.Length > k_LineWidth)
        {
            text.Append(line).Append('\n');
            line.Clear();
        }

        if (line.Length > 0)
        {
            line.Append(' ');
        }

        line.Append(token);
    }

    private static string TagName(string name)
    {
        var clean = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '_')
            {
                clean.Append(c);
            }
        }

        return clean.Length > 0 ? clean.ToString() : "Tag";
    }

    private static string Escape(string value)
    {
        var clean = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c is '\\' or '"')
            {
                clean.Append('\\');
            }

            // A line break would end the tag: PGN tag values are one line.
            clean.Append(char.IsControl(c) ? ' ' : c);
        }

        return clean.ToString();
    }
}
