using Microsoft.Extensions.Logging;
using Quorve.Server;

namespace Quorve.Online.Tests;

/// <summary>One real room and chat service node on 127.0.0.1 for a test class; it stops with the class.</summary>
public sealed class OnlineServer : IAsyncLifetime
{
    private int m_Phones;

    public RealtimeServer Server { get; private set; } = null!;

    public string Address => Server.Address.ToString();

    /// <summary>A seed no other phone of this server has had, so no two phones pick the same random table names.</summary>
    public int NextSeed() => Interlocked.Increment(ref m_Phones) * 7919;

    public async Task InitializeAsync() =>
        Server = await RealtimeServer.StartAsync(new RealtimeServerOptions { Url = "http://127.0.0.1:0", MinimumLevel = LogLevel.Warning });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
