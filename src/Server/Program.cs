using Quorve.Server;

// One node of the room and chat service. Alone: `dotnet run --project src/Server`. In a cluster, give each
// node the same Redis and its own ports:
//   dotnet run --project src/Server -- --Service:Url http://127.0.0.1:5171 --Cluster:Redis 127.0.0.1:6379 --Cluster:SiloPort 11112 --Cluster:GatewayPort 30001
// Its bounds are settings of the "Service" section (RequestsPerSecond, RequestBurst, MaxNameLength,
// MaxNickNameLength, MaxPlayersPerRoom, MaxRpcArgs, MaxRpcPayloadBytes, MaxRpcBatch, MaxChatMessageLength, MaxChannels,
// MaxConnections, ReservedFiles and the others the README lists).
// On SIGTERM or Ctrl+C it tells its clients, closes their connections and stops within
// Service:StopTimeoutSeconds (10) and a few seconds more, or ends the process.
// Long blocking collections are what a player notices (a move that arrives late); the background
// collector does the full ones while the node keeps relaying.
System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

IConfiguration configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
    .AddEnvironmentVariables("QUORVE_")
    .AddCommandLine(args)
    .Build();

var options = new RealtimeServerOptions
{
    Url = configuration["Service:Url"] ?? "http://127.0.0.1:5170",
    RedisConnection = configuration["Cluster:Redis"],
    ClusterId = configuration["Cluster:Id"] is { Length: > 0 } cluster ? cluster : "quorve",
    SiloPort = int.TryParse(configuration["Cluster:SiloPort"], out int silo) ? silo : 11111,
    GatewayPort = int.TryParse(configuration["Cluster:GatewayPort"], out int gateway) ? gateway : 30000,
    AppIds = configuration.GetSection("Service:AppIds").Get<string[]>() ?? [],
    StopTimeout = TimeSpan.FromSeconds(double.TryParse(configuration["Service:StopTimeoutSeconds"], System.Globalization.CultureInfo.InvariantCulture, out double stop) && stop > 0 ? stop : 10),
    OwnsProcess = true,
    Configuration = configuration,
};

WebApplication app = RealtimeServer.Build(options);
app.Lifetime.ApplicationStarted.Register(() => app.Logger.LogInformation("serving at {Address}", string.Join(", ", app.Urls)));
await app.RunAsync();
