using System.Globalization;
using System.Text;

namespace Quorve.Platform;

/// <summary>
/// Text that came from elsewhere, made safe to put in a log line: a line break or a control or format
/// character in it would start a forged line or turn the rest of the line around, so each is written as
/// an escape (<c>\n</c>, <c>\u202E</c>), and a backslash as <c>\\</c> so an escape cannot be faked either.
/// </summary>
public static class LogText
{
    public static string Escaped(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        StringBuilder? escaped = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? escape = EscapeOf(text, i);
            if (escape is null)
            {
                escaped?.Append(c);
                continue;
            }

            escaped ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            escaped.Append(escape);
        }

        return escaped?.ToString() ?? text;
    }

    private static string? EscapeOf(string text, int at)
    {
        char c = text[at];
        return c switch
        {
            '\\' => @"\\",
            '\n' => @"\n",
            '\r' => @"\r",
            '\t' => @"\t",
            _ when Hidden(c) || LoneSurrogate(text, at) => @"\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    private static bool Hidden(char c) =>
        char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    // A log file of UTF-8 cannot hold half of a pair.
    private static bool LoneSurrogate(string text, int at) =>
        char.IsHighSurrogate(text[at]) ? at + 1 >= text.Length || !char.IsLowSurrogate(text[at + 1])
        : char.IsLowSurrogate(text[at]) && (at == 0 || !char.IsHighSurrogate(text[at - 1]));
}
