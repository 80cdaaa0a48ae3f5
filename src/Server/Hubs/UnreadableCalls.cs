using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;

namespace Quorve.Server.Hubs;

/// <summary>
/// How both hubs answer a call whose arguments could not be read (see <see cref="RefusingMessagePackProtocol"/>):
/// a refusal, as an error when the caller waits for an answer and as a push when it does not. Beyond the
/// connection's rate such pushes stop, so unreadable calls cannot make the node talk.
/// </summary>
internal static class UnreadableCalls
{
    public static async Task Answer(Sessions sessions, HubCallerContext context, ISingleClientProxy caller, string? method, bool known, bool waits, bool invalidText)
    {
        string operation = known && method is { Length: <= Limits.MaxKeyLength } ? method : "";
        string why = invalidText
            ? $"{ErrorCodes.InvalidRequest}: a text is not valid UTF-8"
            : operation.Length > 0
            ? $"{ErrorCodes.InvalidRequest}: {operation} was called with arguments it does not take"
            : $"{ErrorCodes.InvalidRequest}: the service has no such method";
        if (waits)
        {
            HubGuard.Admit(sessions, context, needsHello: false);
            throw new HubException(why);
        }

        if (sessions.Find(context.ConnectionId) is Session session && session.TryTakeRequest())
        {
            await caller.SendAsync(HubNames.OnRefused, operation, why);
        }
    }
}
