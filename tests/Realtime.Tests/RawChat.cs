using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A chat connection without the client library, as a careless or hostile client would use it: it says
/// Hello as often as it likes, posts after it was told to stop, and records every push and the reason of its close.
/// </summary>
internal sealed class RawChat : IAsyncDisposable
{
    private readonly HubConnection m_Connection;
    private readonly TaskCompletionSource m_Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RawChat(string address)
    {
        m_Connection = new HubConnectionBuilder()
            // With the negotiate request (the app skips it), so the client learns the id the service knows it by.
            .WithUrl(address.TrimEnd('/') + HubNames.ChatPath, Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets)
            .AddMessagePackProtocol()
            .Build();
        m_Connection.On<ChatMessageDto>(HubNames.OnChatMessage, m => Messages.Enqueue($"{m.Channel} {m.Sender}: {m.Message}"));
        m_Connection.On<string, string>(HubNames.OnRefused, (operation, why) => Refusals.Enqueue($"{operation} {why}"));
        m_Connection.Closed += error =>
        {
            // SignalR's close message carries the service's reason; the library wraps it in a sentence.
            const string wrapper = "The server closed the connection with the following error: ";
            CloseReason = error is HubException { Message: string m } && m.StartsWith(wrapper, StringComparison.Ordinal) ? m[wrapper.Length..] : null;
            m_Closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public ConcurrentQueue<string> Messages { get; } = new();

    public ConcurrentQueue<string> Refusals { get; } = new();

    public string? CloseReason { get; private set; }

    public bool IsClosed => m_Closed.Task.IsCompleted;

    /// <summary>The id the service knows this connection by.</summary>
    public string ConnectionId => m_Connection.ConnectionId!;

    public static async Task<RawChat> Open(string address)
    {
        var chat = new RawChat(address);
        await chat.m_Connection.StartAsync();
        return chat;
    }

    /// <summary>Opens a connection that has said Hello and subscribed to the channels.</summary>
    public static async Task<RawChat> Greeted(string address, string version, string userId, params string[] channels)
    {
        RawChat chat = await Open(address);
        await chat.Hello(version, userId);
        if (channels.Length > 0)
        {
            await chat.Subscribe(channels);
        }

        return chat;
    }

    /// <summary>Says hello as the test installation of <paramref name="userId"/>.</summary>
    public Task Hello(string version, string userId) => m_Connection.InvokeAsync("Hello", "quorve", version, userId, TestKeys.For(userId));

    public Task<ChatMessageDto[]> Subscribe(params string[] channels) => m_Connection.InvokeAsync<ChatMessageDto[]>("Subscribe", channels, 0L, 0);

    /// <summary>Subscribes and answers everything the channels keep.</summary>
    public Task<ChatMessageDto[]> SubscribeWithHistory(params string[] channels) => m_Connection.InvokeAsync<ChatMessageDto[]>("Subscribe", channels, 0L, -1);

    /// <summary>Sends a Subscribe without waiting for its answer.</summary>
    public Task SubscribeAndForget(params string[] channels) => m_Connection.SendAsync("Subscribe", channels, 0L, 0);

    public Task Publish(string channel, string message) => m_Connection.SendAsync("Publish", channel, message);

    public Task WaitClosed() => m_Closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

    public async ValueTask DisposeAsync() => await m_Connection.DisposeAsync();

    /// <summary>Waits until the condition holds, for at most ten seconds.</summary>
    public static async Task Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Asks until the answer is what is expected, for at most ten seconds; answers the last one.</summary>
    public static async Task<T> Eventually<T>(Func<Task<T>> ask, Func<T, bool> expected, string what)
    {
        var watch = Stopwatch.StartNew();
        T answer = await ask();
        while (!expected(answer))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, $"timed out waiting for {what}; the last answer was {answer}");
            await Task.Delay(20);
            answer = await ask();
        }

        return answer;
    }
}
