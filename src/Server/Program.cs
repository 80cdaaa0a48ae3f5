using Quorve.Server;

// One node of the room and chat service. Alone: `dotnet run --project src/Server`. In a cluster, give each
// node the same Redis and its own ports:
//   dotnet run --project src/Server -- --Service:Url http://127.0.0.1:5171 --Cluster:Redis 127.0.0.1:6379 --Cluster:SiloPort 11112 --Cluster:GatewayPort 30001
IConfiguration configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
    .AddEnvironmentVariables("QUORVE_")
    .AddCommandLine(args)
    .Build();

var options = new RealtimeServerOptions
{
    Url = configuration["Service:Url"] ?? "http://127.0.0.1:5170",
    RedisConnection = configuration["Cluster:Redis"],
    SiloPort = int.TryParse(configuration["Cluster:SiloPort"], out int silo) ? silo : 11111,
    GatewayPort = int.TryParse(configuration["Cluster:GatewayPort"], out int gateway) ? gateway : 30000,
    AppIds = configuration.GetSection("Service:AppIds").Get<string[]>() ?? [],
    RequestsPerSecond = int.TryParse(configuration["Service:RequestsPerSecond"], out int perSecond) && perSecond > 0 ? perSecond : Quorve.Realtime.Contracts.Limits.RequestsPerSecond,
    RequestBurst = int.TryParse(configuration["Service:RequestBurst"], out int burst) && burst > 0 ? burst : Quorve.Realtime.Contracts.Limits.RequestBurst,
    Configuration = configuration,
};

WebApplication app = RealtimeServer.Build(options);
await app.RunAsync();
