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

    public static string Name(string? name, int max, string what)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > max || name.Any(char.IsControl))
        {
            throw Refused(ErrorCodes.InvalidRequest, $"{what} must be 1 to {max} printable characters");
        }

        return name;
    }

    public static Dictionary<string, object?> Properties(Dictionary<string, object?>? properties)
    {
        if (!PropertyValues.TryNormalize(properties, out Dictionary<string, object?> normal, out string? reason))
        {
            throw Refused(ErrorCodes.InvalidRequest, reason!);
        }

        return normal;
    }
}
