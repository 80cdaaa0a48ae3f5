using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Orleans.Configuration;
using Quorve.Realtime.Contracts;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// One node of the room and chat service: an ASP.NET Core host with the two SignalR hubs (MessagePack)
/// and an Orleans silo for the rooms, the lobby and the chat channels. The same node runs alone on a
/// laptop (localhost clustering) or in a cluster of nodes on Redis.
/// </summary>
public sealed class RealtimeServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private RealtimeServer(WebApplication app, Uri address)
    {
        m_App = app;
        Address = address;
    }

    /// <summary>Where clients connect: the base address of the hubs.</summary>
    public Uri Address { get; }

    public ServiceMetrics Metrics => m_App.Services.GetRequiredService<ServiceMetrics>();

    /// <summary>Client connections open on this node, on both hubs, greeted or not.</summary>
    public int OpenConnections => m_App.Services.GetRequiredService<Sessions>().Count + m_App.Services.GetRequiredService<ChatSessions>().Count;

    /// <summary>Cancelled when the node was asked to stop (a stop signal to a node that owns its process).</summary>
    public CancellationToken Stopping => m_App.Lifetime.ApplicationStopping;

    /// <summary>This node's silo, as a grain reports where it runs.</summary>
    internal string SiloIdentity => Silo.ToString();

    internal Orleans.Runtime.SiloAddress Silo => m_App.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress;

    /// <summary>Pushes waiting on this node for connections whose pipe is full.</summary>
    internal long WaitingPushes => Metrics.WaitingPushes;

    internal IGrainFactory Grains => m_App.Services.GetRequiredService<IGrainFactory>();

    public static async Task<RealtimeServer> StartAsync(RealtimeServerOptions options, CancellationToken cancel = default)
    {
        WebApplication app;
        for (int attempt = 1; ; attempt++)
        {
            app = Build(options);
            try
            {
                await app.StartAsync(cancel);
                break;
            }
            catch (Exception e) when (attempt < 3 && (options.SiloPort <= 0 || options.GatewayPort <= 0) && AddressInUse(e))
            {
                // A free port is found by binding it and letting go; another process may take it before the
                // silo binds it. New free ports are another try.
                await app.DisposeAsync();
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }
        }

        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RealtimeServer(app, new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)));
    }

    public static WebApplication Build(RealtimeServerOptions options)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        if (options.Configuration is not null)
        {
            builder.Configuration.AddConfiguration(options.Configuration);
        }

        builder.WebHost.UseUrls(options.Url);
        if (options.OutboundBufferBytes > 0)
        {
            // Accepted sockets take the listening socket's buffer sizes.
            builder.WebHost.UseSockets(s => s.CreateBoundListenSocket = endpoint =>
            {
                Socket listen = Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
                listen.SendBufferSize = options.OutboundBufferBytes;
                return listen;
            });
        }

        // The connection bound is settled when the server starts: by then a node that owns its process has
        // lifted its open-file limit, which the bound follows.
        builder.Services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>()
            .Configure<Microsoft.Extensions.Options.IOptions<ServiceOptions>>((kestrel, service) =>
            {
                if (options.OwnsProcess)
                {
                    _ = OpenFileLimit.Lifted;
                }

                // A client's connection counts once it is a WebSocket. Connections still being made are left
                // unbounded: a bound on them would let a few hundred silent sockets turn every newcomer away.
                kestrel.Limits.MaxConcurrentUpgradedConnections = OpenFileLimit.ConnectionCap(service.Value.MaxConnections, service.Value.ReservedFiles, OpenFileLimit.Current());
            });

        builder.Logging.ClearProviders();
        if (options.LogToConsole && string.Equals(builder.Configuration["Logging:Format"], "json", StringComparison.OrdinalIgnoreCase))
        {
            // One JSON object per line, with the message template's fields, for a log collector.
            builder.Logging.AddJsonConsole(c => c.TimestampFormat = "O");
        }
        else if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss.fff ";
            });
        }
        foreach (ILoggerProvider provider in options.LogProviders)
        {
            builder.Logging.AddProvider(provider);
        }

        builder.Logging.SetMinimumLevel(options.MinimumLevel);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Orleans' placement runs a resilience pipeline that reports every run at Information: two lines a new room.
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.Logging.AddFilter(HubCallLog.DispatcherCategory, LogLevel.None);

        builder.Services.AddOptions<ServiceOptions>()
            .Configure(o =>
            {
                o.AppIds = options.AppIds;
                o.RequestsPerSecond = options.RequestsPerSecond;
                o.RequestBurst = options.RequestBurst;
                o.AllowAnonymous = options.AllowAnonymous;
                // The bounds come from the "Service" section as they are; what is not set keeps its default.
                options.Configuration?.GetSection("Service").Bind(o);
            })
            .ValidateOnStart();
        builder.Services.AddSingleton<Microsoft.Extensions.Options.IValidateOptions<ServiceOptions>, ServiceOptionsCheck>();
        builder.Services.AddSingleton(options);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.StopTimeout);
        builder.Services.AddSingleton<NodeShutdown>();
        builder.Services.AddSingleton<OpenRequests>();
        if (options.OwnsProcess)
        {
            builder.Services.AddSingleton<IHostLifetime, NodeLifetime>();
            builder.Services.AddHostedService<MemoryTrimmer>();
            builder.Services.AddHostedService<OpenFileLimit>();
        }

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(options.Clock is null ? Quorve.Server.Grains.ServerClock.System : new Quorve.Server.Grains.ServerClock(options.Clock));
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton<NodeRoomBudget>();
        builder.Services.AddSingleton<Sessions>();
        builder.Services.AddChat();
        builder.Services.AddSingleton<Names.PlayerIdentities>();
        builder.Services.AddSingleton<NodeBridge>();
        builder.Services.AddHostedService<RoomWatcher>();
        builder.Services.AddSingleton<PlayersOnlineReporter>();
        builder.Services.AddHostedService(services => services.GetRequiredService<PlayersOnlineReporter>());
        builder.Services.AddHostedService<PlayersOnlineBroadcast>();
        // MessagePack only: every client speaks it, and a second protocol would be a second parser open to anyone.
        builder.Services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = Limits.MaxMessageBytes;
            hub.EnableDetailedErrors = false;
            hub.SupportedProtocols = [RefusingMessagePackProtocol.ProtocolName];
        });
        builder.Services.AddSingleton<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol, RefusingMessagePackProtocol>();
        builder.Services.AddSingleton<HubCallLog>();
        builder.Services.Configure<HubOptions>(hubs => hubs.AddFilter<HubCallLog>());
        builder.Services.AddSingleton(typeof(Microsoft.AspNetCore.SignalR.HubLifetimeManager<>), typeof(DirectLifetimeManager<>));
        builder.Services.AddSingleton(typeof(Microsoft.AspNetCore.SignalR.IHubActivator<>), typeof(SingletonHubActivator<>));

        int siloPort = options.SiloPort > 0 ? options.SiloPort : LoopbackPort.Free();
        int gatewayPort = options.GatewayPort > 0 ? options.GatewayPort : LoopbackPort.Free();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(c =>
            {
                c.ClusterId = options.ClusterId;
                c.ServiceId = "quorve-realtime";
            });
            if (options.RedisConnection is { Length: > 0 } redis)
            {
                silo.UseRedisClustering(redis);
                // Held names outlive any node: a restart of one, or of all, keeps every holding.
                string cluster = options.ClusterId;
                silo.AddRedisGrainStorage(Quorve.Server.Grains.NameHoldingGrain.Storage, o =>
                {
                    o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(redis);
                    o.GetStorageKey = (_, grain) => $"quorve/{cluster}/names/{grain.Key}";
                });
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                // Notice a dead node within about a second rather than the default dozen.
                silo.Configure<ClusterMembershipOptions>(m =>
                {
                    m.ProbeTimeout = TimeSpan.FromMilliseconds(500);
                    m.NumMissedProbesLimit = 2;
                    m.NumVotesForDeathDeclaration = 1;
                });
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: "quorve-realtime", clusterId: options.ClusterId);
                silo.AddMemoryGrainStorage(Quorve.Server.Grains.NameHoldingGrain.Storage);
            }
        });

        WebApplication app = builder.Build();
        OpenRequests requests = app.Services.GetRequiredService<OpenRequests>();
        app.Use(requests.Track);
        app.MapHub<RoomHub>(HubNames.RoomsPath, c => Outbound(c, options));
        app.MapHub<ChatHub>(HubNames.ChatPath, c => Outbound(c, options));
        app.MapGet(HubNames.HealthPath, (Sessions sessions, ServiceMetrics metrics) => Results.Ok(new HealthReply("ok", sessions.Count, metrics.RelayedTotal)));
        return app;
    }

    /// <summary>Tells the node's clients it stops (<see cref="NodeShutdown"/>), then stops it.</summary>
    public async ValueTask DisposeAsync()
    {
        await m_App.Services.GetRequiredService<NodeShutdown>().SayGoodbyeAsync();
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }

    private static void Outbound(Microsoft.AspNetCore.Http.Connections.HttpConnectionDispatcherOptions connection, RealtimeServerOptions options)
    {
        if (options.OutboundBufferBytes > 0)
        {
            connection.ApplicationMaxBufferSize = options.OutboundBufferBytes;
        }
    }

    private static bool AddressInUse(Exception? e) => e switch
    {
        null => false,
        Microsoft.AspNetCore.Connections.AddressInUseException => true,
        SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } => true,
        AggregateException all => all.InnerExceptions.Any(AddressInUse),
        _ => AddressInUse(e.InnerException),
    };
}
