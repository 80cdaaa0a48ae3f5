using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quorve.Realtime.Contracts;

namespace Quorve.Bench.Relay;

/// <summary>
/// Connections that fill what a node keeps as fast as their rates allow, beside the honest load: each
/// creates rooms, fills them with booleans (what costs the heap most for its wire size) until refused,
/// and leaves them open behind it; and each fills chat channels of its own with the longest messages.
/// It runs until its input closes, then prints what it did.
/// </summary>
public static class HostileLoad
{
    // Below the rates a node holds a connection to (60 requests, 2 joins a second), so none is closed for flooding.
    private static readonly TimeSpan s_Write = TimeSpan.FromMilliseconds(25);
    private static readonly TimeSpan s_Join = TimeSpan.FromMilliseconds(600);

    public static async Task Run(string address, int count)
    {
        using var stop = new CancellationTokenSource();
        var rooms = new List<HubConnection>();
        var chats = new List<HubConnection>();
        for (int i = 0; i < count; i++)
        {
            rooms.Add(Build(address, HubNames.RoomsPath));
            chats.Add(Build(address, HubNames.ChatPath));
        }

        for (int wave = 0; wave < count; wave += 50)
        {
            await Task.WhenAll(rooms.Skip(wave).Take(50).Concat(chats.Skip(wave).Take(50)).Select(c => c.StartAsync()));
        }

        await Task.WhenAll(rooms.Select(r => r.InvokeAsync<HelloReply>("Hello", "quorve", "bench", "hostile", null)));
        await Task.WhenAll(chats.Select(c => c.InvokeAsync("Hello", "quorve", "bench", "", null)));
        Console.WriteLine("ready");

        long written = 0, refused = 0, published = 0;
        Task[] running = [
            .. rooms.Select((r, i) => FillRooms(r, "h" + i, stop.Token, () => Interlocked.Increment(ref written), () => Interlocked.Increment(ref refused))),
            .. chats.Select((c, i) => FillChannels(c, "hc" + i, stop.Token, () => Interlocked.Increment(ref published))),
        ];
        await Console.In.ReadToEndAsync();
        await stop.CancelAsync();
        await Task.WhenAll(running.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hostile {written} {refused} {published}"));
        await Task.WhenAll(rooms.Concat(chats).Select(c => c.DisposeAsync().AsTask()));
    }

    private static HubConnection Build(string address, string path) =>
        new HubConnectionBuilder()
            .WithUrl(address.TrimEnd('/') + path, o =>
            {
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol()
            .Build();

    private static async Task FillRooms(HubConnection hub, string prefix, CancellationToken stop, Action wrote, Action wasRefused)
    {
        bool full = false;
        hub.On<string, string>(HubNames.OnRefused, (_, _) =>
        {
            full = true;
            wasRefused();
        });
        // 3,600 booleans, as large as a value may be on the wire.
        object?[] value = [.. Enumerable.Range(0, 60).Select(_ => (object?)Enumerable.Repeat((object?)true, 60).ToArray())];
        for (int room = 0; !stop.IsCancellationRequested; room++)
        {
            try
            {
                await hub.InvokeAsync<RoomSnapshot>("CreateRoom", $"{prefix}-{room}", new RoomOptionsDto { MaxPlayers = 4, EmptyRoomTtlMs = 300_000 }, stop);
            }
            catch (HubException)
            {
                wasRefused();
                await Pause(s_Join, stop);
                continue;
            }

            full = false;
            for (int key = 0; key < Limits.MaxPropertiesPerOwner && !full && !stop.IsCancellationRequested; key++)
            {
                await hub.SendAsync("SetRoomProperties", new Dictionary<string, object?> { ["k" + key] = value }, stop);
                wrote();
                await Pause(s_Write, stop);
            }

            await hub.InvokeAsync("LeaveRoom", false, stop);
            await Pause(s_Join, stop);
        }
    }

    private static async Task FillChannels(HubConnection chat, string prefix, CancellationToken stop, Action published)
    {
        string[] channels = [.. Enumerable.Range(0, Limits.MaxChannels).Select(j => $"{prefix}-{j}")];
        await chat.InvokeAsync<ChatMessageDto[]>("Subscribe", channels, 0L, 0, stop);
        string line = new('x', Limits.MaxChatMessageLength);
        for (int n = 0; !stop.IsCancellationRequested; n++)
        {
            await chat.SendAsync("Publish", channels[n % channels.Length], line, stop);
            published();
            await Pause(s_Write, stop);
        }
    }

    private static async Task Pause(TimeSpan wait, CancellationToken stop)
    {
        try
        {
            await Task.Delay(wait, stop);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
