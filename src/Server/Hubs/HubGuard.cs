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

    /// <summary>Closes the connection, with one line in the log, once it floods the node with calls or voice frames over its rates (<see cref="Session.DropWhenFlooding"/>).</summary>
    public static void CloseWhenFlooding(Session session, HubCallerContext context, ILogger log) =>
        session.DropWhenFlooding(what =>
        {
            log.LogWarning("connection {Connection} closed: it kept {Flooding}", context.ConnectionId, what);
            context.Abort();
        });

    /// <summary>
    /// A name people see or type: not too long, at least one character that is drawn as something, and
    /// nothing that is not drawn as itself — control and format characters (a bidirectional override
    /// turns the text around it), line breaks, half of a surrogate pair, private-use, unassigned and
    /// noncharacter code points, the replacement character (each device draws them its own way, or not at all).
    /// </summary>
    public static string Name(string? name, int max, string what)
    {
        if (string.IsNullOrEmpty(name) || name.Length > max || !Printable(name))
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

    /// <summary>Whether every character is drawn as itself and one at least is drawn as something.</summary>
    private static bool Printable(string text)
    {
        bool visible = false;
        for (int at = 0; at < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(at), out Rune rune, out int used) != System.Buffers.OperationStatus.Done || Hidden(rune))
            {
                return false;
            }

            visible |= !Blank(rune);
            at += used;
        }

        return visible;
    }

    private static bool Hidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        || rune.Value is >= 0xFDD0 and <= 0xFDEF
        // The replacement character is what invalid UTF-8 becomes where a reader replaces it (a record's
        // text field is read so); nobody types it.
        || rune.Value == 0xFFFD
        || (rune.Value & 0xFFFE) == 0xFFFE;

    /// <summary>
    /// A character that takes a place or marks another but draws nothing by itself: white space, a
    /// combining mark, or one of the fillers that are letters or symbols yet look like a space.
    /// </summary>
    private static bool Blank(Rune rune) =>
        Rune.IsWhiteSpace(rune)
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
        || rune.Value is 0x115F or 0x1160 or 0x2800 or 0x3164 or 0xFFA0;
}
