using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Quorve.Realtime.Client;

/// <summary>How the clients open their SignalR connections: MessagePack, and automatic reconnect only where the caller hands a policy.</summary>
internal static class HubConnections
{
    /// <summary>
    /// Straight to WebSockets, without the negotiate request: that request's HTTP connection would stay
    /// open in the pool beside the socket, two connections per player on the service where one does.
    /// </summary>
    public static HubConnection Open(string address, string path, IRetryPolicy? reconnect = null)
    {
        IHubConnectionBuilder builder = new HubConnectionBuilder()
            .WithUrl(address.TrimEnd('/') + path, options =>
            {
                options.SkipNegotiation = true;
                options.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol();
        return (reconnect is null ? builder : builder.WithAutomaticReconnect(reconnect)).Build();
    }

    /// <summary>
    /// The reason the service gave in SignalR's close message, from the error the connection's Closed
    /// event hands over (the library wraps the reason in a sentence of its own); null when the service
    /// gave none: the connection was lost, or closed without a word.
    /// </summary>
    public static string? CloseReason(Exception? closed)
    {
        const string wrapper = "The server closed the connection with the following error: ";
        return closed is Microsoft.AspNetCore.SignalR.HubException { Message: string message } && message.StartsWith(wrapper, StringComparison.Ordinal)
            ? message[wrapper.Length..]
            : null;
    }

    /// <summary>The code at the start of a refusal ("32765: room is full"), or 0.</summary>
    public static (int Code, string Message) Refusal(Exception error)
    {
        string message = error is Microsoft.AspNetCore.SignalR.HubException hub ? hub.Message : error.GetBaseException().Message;
        // The client library prefixes server errors with its own text; the code follows the last "HubException: ".
        const string marker = "HubException: ";
        int at = message.LastIndexOf(marker, StringComparison.Ordinal);
        string text = at >= 0 ? message[(at + marker.Length)..] : message;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && int.TryParse(text.AsSpan(0, colon), out int code) ? (code, text[(colon + 1)..].Trim()) : (0, text);
    }
}
