using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A bare SignalR connection to the room service, speaking MessagePack as the client library does but
/// sending whatever a test gives it, as a careless or hostile client would. It records the service's
/// "Refused" pushes and room events.
/// </summary>
internal sealed class RawConnection : IAsyncDisposable
{
    private readonly Channel<(string Operation, string Reason)> m_Refusals = Channel.CreateUnbounded<(string, string)>();
    private readonly TaskCompletionSource m_Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RawConnection(HubConnection hub)
    {
        Hub = hub;
        hub.On<string, string>(HubNames.OnRefused, (operation, reason) => m_Refusals.Writer.TryWrite((operation, reason)));
        hub.On<RoomEvent>(HubNames.OnRoomEvent, e => Events.Writer.TryWrite(e));
        hub.On<RoomEvent[]>(HubNames.OnRoomEvents, events => Array.ForEach(events, e => Events.Writer.TryWrite(e)));
        hub.Closed += _ =>
        {
            m_Closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public HubConnection Hub { get; }

    public Channel<RoomEvent> Events { get; } = Channel.CreateUnbounded<RoomEvent>();

    /// <summary>Completes when the service closes the connection.</summary>
    public Task Closed => m_Closed.Task;

    public static HubConnection Build(string address, bool messagePack = true)
    {
        IHubConnectionBuilder builder = new HubConnectionBuilder().WithUrl(address.TrimEnd('/') + HubNames.RoomsPath, o =>
        {
            o.SkipNegotiation = true;
            o.Transports = HttpTransportType.WebSockets;
        });
        return (messagePack ? builder.AddMessagePackProtocol() : builder).Build();
    }

    /// <summary>A connection that has said hello (unless told not to) under the given version.</summary>
    public static async Task<RawConnection> Open(string address, string? version, string nickName = "raw")
    {
        var raw = new RawConnection(Build(address));
        await raw.Hub.StartAsync();
        if (version is not null)
        {
            await raw.Hub.InvokeAsync<HelloReply>("Hello", "quorve", version, nickName, null);
        }

        return raw;
    }

    /// <summary>A connection that has said hello as the player <paramref name="name"/> of its test installation (<see cref="TestKeys"/>).</summary>
    public static async Task<RawConnection> OpenAs(string address, string version, string name)
    {
        RawConnection raw = await Open(address, null);
        await raw.Hub.InvokeAsync<HelloReply>("Hello", "quorve", version, name, TestKeys.For(name));
        return raw;
    }

    /// <summary>
    /// The refusal of an invocation the service must refuse ("32700: ..."), as the service wrote it: SignalR
    /// puts it after its own "An unexpected error occurred invoking ... HubException: ".
    /// </summary>
    public Task<string> RefusalOf(string method, params object?[] args) => Hub.RefusalOf(method, args);

    /// <summary>The next "Refused" push, as "operation|reason".</summary>
    public async Task<string> NextRefusal()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        (string operation, string reason) = await m_Refusals.Reader.ReadAsync(wait.Token);
        return $"{operation}|{reason}";
    }

    /// <summary>Whether a "Refused" push arrived within a short while.</summary>
    public async Task<bool> AnyRefusalWithin(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            return await m_Refusals.Reader.WaitToReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async Task<RoomEvent> NextEvent()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Events.Reader.ReadAsync(wait.Token);
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
