namespace Quorve.Server;

/// <summary>How to run one node: where it listens, and which cluster it joins.</summary>
public sealed class RealtimeServerOptions
{
    /// <summary>The SignalR endpoint; port 0 picks a free one (see <see cref="RealtimeServer.Address"/>).</summary>
    public string Url { get; init; } = "http://127.0.0.1:5170";

    /// <summary>A Redis connection string joins a cluster of nodes; none runs one silo on localhost.</summary>
    public string? RedisConnection { get; init; }

    /// <summary>Silo-to-silo and gateway ports; 0 picks free ones.</summary>
    public int SiloPort { get; init; }

    public int GatewayPort { get; init; }

    public string ClusterId { get; init; } = "quorve";

    /// <summary>The source of the time rooms stamp and phones read (<see cref="Grains.ServerClock"/>); none is the system clock.</summary>
    public TimeProvider? Clock { get; init; }

    public string[] AppIds { get; init; } = [];

    /// <summary>Serves Hellos without an installation key, under random user ids (<see cref="ServiceOptions.AllowAnonymous"/>); the configuration may say otherwise.</summary>
    public bool AllowAnonymous { get; init; }

    /// <summary>The per-connection request bound: average per second and burst.</summary>
    public int RequestsPerSecond { get; init; } = Realtime.Contracts.Limits.RequestsPerSecond;

    public int RequestBurst { get; init; } = Realtime.Contracts.Limits.RequestBurst;

    /// <summary>The lowest level logged by this node's own categories; Orleans and ASP.NET stay at Warning.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    /// <summary>
    /// Observers this node hands to the grains for its connections (Orleans runs one observer's calls one
    /// after another); 0 makes two per core, at least four.
    /// </summary>
    public int ObserverShards { get; init; }

    /// <summary>
    /// Bytes a connection holds on their way out before a push has to wait: the size of its outbound pipe
    /// (SignalR's ApplicationMaxBufferSize) and of its socket's send buffer; 0 keeps SignalR's 64 KB and
    /// the system's own socket buffers.
    /// </summary>
    public int OutboundBufferBytes { get; init; }

    /// <summary>Pushes that may wait for one connection whose pipe is full; a connection with more is dropped.</summary>
    public int MaxWaitingPushes { get; init; } = 256;

    /// <summary>How long the host gives its services to stop (Orleans' silo, Kestrel) once the clients were told.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The node owns its process (the standalone program): stop signals make it say goodbye to its clients
    /// and stop, a stop that hangs ends the process (see <see cref="NodeLifetime"/>), and the process's
    /// memory goes back to the system when the load is gone (<see cref="MemoryTrimmer"/>). A node inside
    /// another program (tests) leaves both to that program. The app's service process owns its process.
    /// </summary>
    public bool OwnsProcess { get; init; }

    /// <summary>
    /// How often the node tells the lobby its players online besides when the count changes; the lobby
    /// forgets a node whose last report is <see cref="PlayersOnlineReporter.ReportsHeld"/> intervals old.
    /// </summary>
    public TimeSpan PlayersOnlineReportInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the node tells the phones in its lobby the count of players online, when it moved.</summary>
    public TimeSpan PlayersOnlinePushInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Whether the node logs to the console; a process with nobody reading its output (the app's service process) logs only to its providers.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Extra log providers beside the console (a test's captured log).</summary>
    public IReadOnlyList<ILoggerProvider> LogProviders { get; init; } = [];

    /// <summary>Extra configuration (appsettings, environment, command line) for the standalone program.</summary>
    public IConfiguration? Configuration { get; init; }
}
