using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A chat connection that calls whatever a test gives it, with any arguments and any history count, and
/// records the "Refused" pushes and the chat messages the service sends it.
/// </summary>
internal sealed class ChatCaller : IAsyncDisposable
{
    private readonly Channel<string> m_Refusals = Channel.CreateUnbounded<string>();

    private ChatCaller(string address)
    {
        Hub = new HubConnectionBuilder()
            .WithUrl(address.TrimEnd('/') + HubNames.ChatPath, o =>
            {
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol()
            .Build();
        Hub.On<string, string>(HubNames.OnRefused, (operation, why) => m_Refusals.Writer.TryWrite($"{operation}|{why}"));
        Hub.On<ChatMessageDto>(HubNames.OnChatMessage, m => Messages.Enqueue($"{m.Channel} {m.Sender}: {m.Message}"));
    }

    public HubConnection Hub { get; }

    public System.Collections.Concurrent.ConcurrentQueue<string> Messages { get; } = new();

    /// <summary>A connection that has said Hello as <paramref name="userId"/>.</summary>
    public static async Task<ChatCaller> Greeted(string address, string version, string userId)
    {
        var caller = new ChatCaller(address);
        await caller.Hub.StartAsync();
        await caller.Hub.InvokeAsync("Hello", "quorve", version, userId, TestKeys.For(userId));
        return caller;
    }

    public Task<ChatMessageDto[]> Subscribe(int historyCount, params string[] channels) =>
        Hub.InvokeAsync<ChatMessageDto[]>("Subscribe", channels, 0L, historyCount);

    /// <summary>The refusal of an invocation the service must refuse ("32700: ..."), after SignalR's own words.</summary>
    public Task<string> RefusalOf(string method, params object?[] args) => Hub.RefusalOf(method, args);

    /// <summary>The next "Refused" push, as "operation|reason".</summary>
    public async Task<string> NextRefusal()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await m_Refusals.Reader.ReadAsync(wait.Token);
    }

    /// <summary>The "Refused" pushes that arrive until none has come for a second.</summary>
    public async Task<int> CountRefusals()
    {
        int count = 0;
        while (true)
        {
            using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            try
            {
                await m_Refusals.Reader.ReadAsync(quiet.Token);
                count++;
            }
            catch (OperationCanceledException)
            {
                return count;
            }
        }
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
