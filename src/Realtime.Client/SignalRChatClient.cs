using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Client;

/// <summary>The chat client over SignalR. Everything that arrives waits for <see cref="Service"/>, called every frame.</summary>
public sealed class SignalRChatClient(IChatListener listener, Log log) : IChatClient, IAsyncDisposable
{
    private readonly ConcurrentQueue<Action> m_Arrived = new();
    private HubConnection? m_Connection;
    private OrderedSender? m_Sender;
    private ChatState m_State = ChatState.Disconnected;

    public ChatState State => m_State;

    public string ChatRegion { get; set; } = "";

    public bool Connect(string address, string appId, string appVersion, string userId)
    {
        if (m_Connection is not null)
        {
            return false;
        }

        HubConnection connection = HubConnections.Open(address, HubNames.ChatPath);
        m_Connection = connection;
        connection.On<ChatMessageDto>(HubNames.OnChatMessage, m => m_Arrived.Enqueue(() => listener.OnGetMessages(m.Channel, [m.Sender], [m.Message])));
        connection.On<string, string>(HubNames.OnRefused, (operation, message) => m_Arrived.Enqueue(() => listener.DebugReturn($"{operation.ToLowerInvariant()} refused: {message}")));
        m_Sender = new OrderedSender(connection, (method, error) => m_Arrived.Enqueue(() => listener.DebugReturn($"{method} not sent: {error.Message}")));
        connection.Closed += _ =>
        {
            m_Arrived.Enqueue(() => ChangeState(ChatState.Disconnected, listener.OnDisconnected));
            return Task.CompletedTask;
        };
        ChangeState(ChatState.Connecting, null);
        _ = Task.Run(async () =>
        {
            try
            {
                await connection.StartAsync();
                await connection.InvokeAsync("Hello", appId, appVersion, userId);
                m_Arrived.Enqueue(() => ChangeState(ChatState.ConnectedToFrontEnd, listener.OnConnected));
            }
            catch (Exception e)
            {
                m_Arrived.Enqueue(() =>
                {
                    log.Warn("chat connection failed: " + HubConnections.Refusal(e).Message);
                    ChangeState(ChatState.Disconnected, listener.OnDisconnected);
                });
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
        if (m_Connection is not { State: HubConnectionState.Connected } connection || m_State != ChatState.ConnectedToFrontEnd)
        {
            return false;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                ChatMessageDto[] history = await connection.InvokeAsync<ChatMessageDto[]>("Subscribe", channels, lastMessageId, historyCount);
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
        m_Connection is { State: HubConnectionState.Connected } && m_Sender!.Send("Publish", channel, message);

    public void Disconnect()
    {
        HubConnection? connection = m_Connection;
        m_Connection = null;
        m_Sender?.Complete();
        if (connection is not null)
        {
            ChangeState(ChatState.Disconnecting, null);
            _ = Task.Run(async () => await connection.DisposeAsync());
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_Connection is not null)
        {
            await m_Connection.DisposeAsync();
            m_Connection = null;
        }
    }

    private void ChangeState(ChatState state, Action? then)
    {
        m_State = state;
        listener.OnChatStateChange(state);
        then?.Invoke();
    }
}
