using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A connection that keeps nothing of what it hears but the answer it waits for: the heap it is
/// measured beside is the node's.
/// </summary>
internal sealed class RoomFiller : IAsyncDisposable
{
    private readonly Channel<string?> m_Outcomes = Channel.CreateBounded<string?>(16);

    private RoomFiller(HubConnection hub)
    {
        Hub = hub;
        hub.On<RoomEvent>(HubNames.OnRoomEvent, Heard);
        hub.On<RoomEvent[]>(HubNames.OnRoomEvents, events => Array.ForEach(events, Heard));
        hub.On<string, string>(HubNames.OnRefused, (_, reason) => m_Outcomes.Writer.TryWrite(reason));
    }

    public HubConnection Hub { get; }

    private void Heard(RoomEvent e)
    {
        if (e.Kind == RoomEventKind.RoomProperties)
        {
            m_Outcomes.Writer.TryWrite(null);
        }
    }

    public static async Task<RoomFiller> Open(string address, string nickName)
    {
        var filler = new RoomFiller(RawConnection.Build(address));
        await filler.Hub.StartAsync();
        await filler.Hub.InvokeAsync<HelloReply>("Hello", "quorve", "1.0", nickName, null);
        return filler;
    }

    /// <summary>Sets room properties; the refusal, or null once the room has taken them.</summary>
    public async Task<string?> Set(Dictionary<string, object?> properties)
    {
        await Hub.SendAsync("SetRoomProperties", properties);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await m_Outcomes.Reader.ReadAsync(wait.Token);
    }

    /// <summary>Sets one key after another of the room it is in until the room refuses one; that refusal, or null when every key was taken.</summary>
    public async Task<string?> FillRoom(Func<int, object?> valueOf)
    {
        for (int key = 0; key < Limits.MaxPropertiesPerOwner; key++)
        {
            if (await Set(new Dictionary<string, object?> { ["k" + key] = valueOf(key) }) is string refused)
            {
                return refused;
            }
        }

        return null;
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
