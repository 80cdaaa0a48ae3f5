using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;

namespace Quorve.Server.Hubs;

/// <summary>The checks every request passes first; a failure is a clear error to that client only.</summary>
internal static class HubGuard
{
    public static HubException Refused(int code, string why) => new($"{code}: {why}");

    public static Session Admit(Sessions sessions, HubCallerContext context, bool needsHello = true)
    {
        Session session = sessions.Find(context.ConnectionId) ?? throw Refused(ErrorCodes.InvalidRequest, "unknown connection");
        if (!session.TryTakeRequest())
        {
            throw Refused(ErrorCodes.RateLimited, "too many requests; slow down");
        }

        if (needsHello && !session.Greeted)
        {
            throw Refused(ErrorCodes.InvalidRequest, "say hello first");
        }

        return session;
    }

    /// <summary>
    /// A name people see or type: not blank, not too long, and nothing that is not drawn as itself —
    /// control and format characters (a bidirectional override turns the text around it), line
    /// breaks, or half of a surrogate pair.
    /// </summary>
    public static string Name(string? name, int max, string what)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > max || !Printable(name))
        {
            throw Refused(ErrorCodes.InvalidRequest, $"{what} must be 1 to {max} printable characters");
        }

        return name;
    }

    /// <summary>
    /// An application version: a name without '/', which separates the version from the room or
    /// channel name in their keys ("1.0/table"), so no version and name can run together into another's.
    /// </summary>
    public static string Version(string? version, int max)
    {
        string checkedVersion = Name(version, max, "the application version");
        return checkedVersion.Contains('/', StringComparison.Ordinal)
            ? throw Refused(ErrorCodes.InvalidRequest, "the application version must not contain '/'")
            : checkedVersion;
    }

    public static Dictionary<string, object?> Properties(Dictionary<string, object?>? properties)
    {
        if (!PropertyValues.TryNormalize(properties, out Dictionary<string, object?> normal, out int code, out string? reason))
        {
            throw Refused(code, reason!);
        }

        return normal;
    }

    private static bool Printable(string text)
    {
        for (int at = 0; at < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(at), out Rune rune, out int used) != System.Buffers.OperationStatus.Done
                || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return false;
            }

            at += used;
        }

        return true;
    }
}
