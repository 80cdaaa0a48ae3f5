using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Quorve.Realtime.Tests;

/// <summary>Reading the service's refusals of invocations.</summary>
internal static class HubRefusals
{
    /// <summary>
    /// The refusal of an invocation the service must refuse ("32700: ..."), as the service wrote it: SignalR
    /// puts it after its own "An unexpected error occurred invoking ... HubException: ".
    /// </summary>
    public static async Task<string> RefusalOf(this HubConnection hub, string method, params object?[] args)
    {
        var refused = await Assert.ThrowsAsync<HubException>(() => hub.InvokeCoreAsync(method, typeof(object), args));
        const string marker = "HubException: ";
        int at = refused.Message.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? refused.Message : refused.Message[(at + marker.Length)..];
    }
}
