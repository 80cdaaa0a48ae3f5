using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>
/// The chat client over SignalR. Everything that arrives waits for <see cref="Service"/>, called every frame.
/// A connection that ends tells the listener why, when there is a reason (a refused Hello, an address
/// that is not the chat service, a newer connection that took the user id over, a node that stops), and
/// then that it is disconnected, once, with <see cref="DisconnectedCause"/> saying why; the client may
/// connect again after that.
/// </summary>
public sealed class SignalRChatClient(IChatListener listener, Log log) : IChatClient, IAsyncDisposable
{
    private readonly ConcurrentQueue<Action> m_Arrived = new();
    private Link? m_Link;
    private ChatState m_State = ChatState.Disconnected;

    public ChatState State => m_State;

    public DisconnectCause DisconnectedCause { get; private set; }

    /// <summary>Any region is accepted: the service serves them all, and the client says so in the log when it connects.</summary>
    public string ChatRegion { get; set; } = "";

    public bool Connect(string address, string appId, string appVersion, string userId, byte[]? key = null)
    {
        if (m_Link is not null)
        {
            return false;
        }

        if (ChatRegion.Length > 0)
        {
            // One chat service answers every region; the setting is kept for a service that has several.
            log.Info($"chat region \"{ChatRegion}\" asked for; {address} serves every region");
        }

        HubConnection connection = HubConnections.Open(address, HubNames.ChatPath);
        var link = new Link(connection, new OrderedSender(connection, (method, error) => m_Arrived.Enqueue(() => listener.DebugReturn($"{method} not sent: {error.Message}"))));
        m_Link = link;
        connection.On<ChatMessageDto>(HubNames.OnChatMessage, m => m_Arrived.Enqueue(() => listener.OnGetMessages(m.Channel, [m.Sender], [m.Message])));
        connection.On<string, string>(HubNames.OnRefused, (operation, message) => m_Arrived.Enqueue(() => listener.DebugReturn($"{operation.ToLowerInvariant()} refused: {message}")));
        connection.Closed += error =>
        {
            // The service's reason comes with its close message, so it is known here and never late.
            string? reason = HubConnections.CloseReason(error);
            m_Arrived.Enqueue(() => Ended(link, reason is null ? null : "chat closed: " + reason, Cause(link, reason)));
            return Task.CompletedTask;
        };
        ChangeState(ChatState.Connecting, null);
        _ = Task.Run(async () =>
        {
            try
            {
                await connection.StartAsync();
                await connection.InvokeAsync("Hello", appId, appVersion, userId, key);
                m_Arrived.Enqueue(() =>
                {
                    if (m_Link == link && !link.Ended)
                    {
                        ChangeState(ChatState.ConnectedToFrontEnd, listener.OnConnected);
                    }
                });
            }
            catch (Exception e)
            {
                (int code, string message) = HubConnections.Refusal(e);
                string why = code > 0 ? $"connect refused: {code}: {message}" : $"connect failed: {message}";
                // A Hello refused because a still newer connection took the id over is a take-over too.
                DisconnectCause cause = CloseReasons.IsUserIdTakenOver($"{code}: {message}") ? DisconnectCause.UserIdTakenOver
                    : PlayerNames.IsHeldByAnother(code, message) ? DisconnectCause.NameHeldByAnother
                    : code == ErrorCodes.InvalidRequest ? DisconnectCause.InvalidAuthentication
                    : DisconnectCause.ExceptionOnConnect;
                m_Arrived.Enqueue(() => Ended(link, why, cause));
                await connection.DisposeAsync();
            }
        });
        return true;
    }

    public void Service()
    {
        while (m_Arrived.TryDequeue(out Action? deliver))
        {
            deliver();
        }
    }

    public bool Subscribe(string[] channels, long lastMessageId, int historyCount)
    {
        if (m_Link is not { Connection.State: HubConnectionState.Connected } link || m_State != ChatState.ConnectedToFrontEnd)
        {
            return false;
        }

        // In order with the messages: one published right after it finds the channel subscribed.
        if (link.Sender.Invoke("Subscribe", typeof(ChatMessageDto[]), channels, lastMessageId, historyCount) is not Task<object?> answer)
        {
            return false;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var history = (ChatMessageDto[])(await answer)!;
                m_Arrived.Enqueue(() =>
                {
                    listener.OnSubscribed(channels, [.. channels.Select(_ => true)]);
                    foreach (var channel in history.GroupBy(m => m.Channel))
                    {
                        listener.OnGetMessages(channel.Key, [.. channel.Select(m => m.Sender)], [.. channel.Select(m => m.Message)]);
                    }
                });
            }
            catch (Exception e)
            {
                m_Arrived.Enqueue(() =>
                {
                    listener.DebugReturn("subscribe refused: " + HubConnections.Refusal(e).Message);
                    listener.OnSubscribed(channels, [.. channels.Select(_ => false)]);
                });
            }
        });
        return true;
    }

    public bool PublishMessage(string channel, string message) =>
        m_Link is { Connection.State: HubConnectionState.Connected } link && link.Sender.Send("Publish", channel, message);

    public void Disconnect()
    {
        Link? link = m_Link;
        m_Link = null;
        if (link is not null)
        {
            link.ClosedByApp = true;
            link.Sender.Complete();
            ChangeState(ChatState.Disconnecting, null);
            _ = Task.Run(async () => await link.Connection.DisposeAsync());
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_Link is Link link)
        {
            m_Link = null;
            link.ClosedByApp = true;
            link.Sender.Complete();
            await link.Connection.DisposeAsync();
        }
    }

    private static DisconnectCause Cause(Link link, string? reason) => reason switch
    {
        _ when link.ClosedByApp => DisconnectCause.DisconnectByClientLogic,
        CloseReasons.NodeStopping => DisconnectCause.ServerStopping,
        not null when CloseReasons.IsUserIdTakenOver(reason) => DisconnectCause.UserIdTakenOver,
        _ => DisconnectCause.ServerTimeout,
    };

    /// <summary>The connection is over: the listener hears why (unless the app itself closed it) and that it is disconnected, once.</summary>
    private void Ended(Link link, string? why, DisconnectCause cause)
    {
        if (link.Ended)
        {
            return;
        }

        link.Ended = true;
        if (m_Link == link)
        {
            m_Link = null;
            link.Sender.Complete();
        }
        else if (m_Link is not null)
        {
            // The app has connected again since; the old connection's end is no news to it.
            return;
        }

        if (why is not null && !link.ClosedByApp)
        {
            log.Warn(why);
            listener.DebugReturn(why);
        }

        DisconnectedCause = cause;
        ChangeState(ChatState.Disconnected, listener.OnDisconnected);
    }

    private void ChangeState(ChatState state, Action? then)
    {
        m_State = state;
        listener.OnChatStateChange(state);
        then?.Invoke();
    }

    /// <summary>One connection and what the client knows of it.</summary>
    private sealed class Link(HubConnection connection, OrderedSender sender)
    {
        public HubConnection Connection { get; } = connection;

        public OrderedSender Sender { get; } = sender;

        public bool ClosedByApp { get; set; }

        public bool Ended { get; set; }
    }
}
