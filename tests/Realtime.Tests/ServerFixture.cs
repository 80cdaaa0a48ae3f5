using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>One real service node on 127.0.0.1 for a test class; it stops with the class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public RealtimeServer Server { get; private set; } = null!;

    public string Address => Server.Address.ToString();

    public async Task InitializeAsync() =>
        Server = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
