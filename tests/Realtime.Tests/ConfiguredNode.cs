using Microsoft.Extensions.Configuration;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>A service node of its own on 127.0.0.1, with settings of the "Service" section as an operator gives them.</summary>
internal static class ConfiguredNode
{
    public static RealtimeServerOptions Options(params (string Key, string Value)[] settings) => new()
    {
        AllowAnonymous = true,
        Url = "http://127.0.0.1:0",
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value))).Build(),
    };

    public static Task<RealtimeServer> Start(params (string Key, string Value)[] settings) => RealtimeServer.StartAsync(Options(settings));
}
