/*
 * Hosts two small SignalR hubs inside the test process and lets a test end their connections on
 * demand. StartAsync swaps SignalR's lifetime manager for Connections, which notes each connection
 * when it opens and forgets it when it closes. CloseAllAsync fetches that manager for both hubs
 * and closes what it has noted. The hubs answer just enough for a client to greet and to enter a
 * room, and keep no state between calls.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A stand-in for the service on 127.0.0.1, over real sockets: it greets, lets a client create a room,
/// and closes every connection when the test says, with SignalR's close message and a reason of the
/// test's choosing, or cut without one. Unlike a real node, it sends nothing before the close.
/// </summary>
internal sealed class ClosingService : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private ClosingService(WebApplication app, Uri address)
    {
        m_App = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ClosingService> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 has the system pick a free port, so the real address is known only once the app
        // has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSignalR().AddMessagePackProtocol();
        // Registered after AddSignalR, because the last registration is the one resolved. The open
        // generic type gives each hub its own singleton Connections, which is what the casts in
        // CloseAllAsync rely on.
        builder.Services.AddSingleton(typeof(HubLifetimeManager<>), typeof(Connections<>));
        WebApplication app = builder.Build();
        app.MapHub<Rooms>(HubNames.RoomsPath);
        app.MapHub<Chat>(HubNames.ChatPath);
        await app.StartAsync();
        // After the start this feature holds the bound address with the chosen port in place of 0.
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ClosingService(app, new Uri(bound));
    }

    /// <summary>Closes every connection of both hubs: with the close message and <paramref name="reason"/>, or, for null, cut without a word.</summary>
    public Task CloseAllAsync(string? reason) => Task.WhenAll(
        ((Connections<Rooms>)m_App.Services.GetRequiredService<HubLifetimeManager<Rooms>>()).CloseAllAsync(reason),
        ((Connections<Chat>)m_App.Services.GetRequiredService<HubLifetimeManager<Chat>>()).CloseAllAsync(reason));

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }

    private sealed class Connections<THub>(ILogger<DefaultHubLifetimeManager<THub>> log) : DefaultHubLifetimeManager<THub>(log)
        where THub : Hub
    {
        /// <summary>
        /// Connections open and close on different threads while a test may be closing them, hence
        /// the concurrent dictionary. Values is a snapshot: a client that connects after it was
        /// taken stays open.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, HubConnectionContext> m_Open = new();

        public override Task OnConnectedAsync(HubConnectionContext connection)
        {
            m_Open[connection.ConnectionId] = connection;
            return base.OnConnectedAsync(connection);
        }

        public override Task OnDisconnectedAsync(HubConnectionContext connection)
        {
            m_Open.TryRemove(connection.ConnectionId, out _);
            return base.OnDisconnectedAsync(connection);
        }

        public Task CloseAllAsync(string? reason) => Task.WhenAll(m_Open.Values.Select(async connection =>
        {
            if (reason is not null)
            {
                // Awaited before Abort, since nothing can be sent on an aborted connection.
                // allowReconnect tells the client that it may connect again by itself.
                await connection.WriteAsync(new CloseMessage(reason, allowReconnect: true));
            }

            connection.Abort();
        }));
    }

    private sealed class Rooms : Hub
    {
        public HelloReply Hello(string appId, string appVersion, string nickName, byte[]? key) => new() { UserId = "u-" + nickName };

        public double Ping() => 0;

        /// <summary>
        /// The caller is told it is alone in the room as actor 1 and master, whatever it sent. Only
        /// the name and MaxPlayers follow the request, and a null name becomes "room".
        /// </summary>
        public RoomSnapshot CreateRoom(string? name, RoomOptionsDto options) => new()
        {
            Name = name ?? "room",
            MaxPlayers = options.MaxPlayers,
            IsOpen = true,
            IsVisible = true,
            Players = [new PlayerDto { ActorNumber = 1, NickName = "ann" }],
            LocalActorNumber = 1,
            MasterActorNumber = 1,
        };
    }

    private sealed class Chat : Hub
    {
        /// <summary>
        /// The empty body still completes the call, so a client that waits for its greeting goes
        /// on.
        /// </summary>
        public void Hello(string appId, string appVersion, string userId, byte[]? key)
        {
        }
    }
}
