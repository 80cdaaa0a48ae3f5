using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Quorve.Server;

namespace Quorve.Online.Tests;

/// <summary>One real room and chat service node on 127.0.0.1 for a test class; it stops with the class.</summary>
public class OnlineServer : IAsyncLifetime
{
    private readonly IReadOnlyDictionary<string, string?> m_Settings;
    private int m_Phones;

    public OnlineServer()
        : this(new Dictionary<string, string?>())
    {
    }

    /// <summary>A node with some of its "Service" bounds set otherwise.</summary>
    protected OnlineServer(IReadOnlyDictionary<string, string?> settings) => m_Settings = settings;

    public RealtimeServer Server { get; private set; } = null!;

    /// <summary>
    /// The time the node stamps and its phones read. By default the phones' game time: <see cref="Phones"/>
    /// moves it on by every round's frame, so a turn's time by the service's stamps is the time the phones'
    /// fast frames gave it, as it is at real speed.
    /// </summary>
    public virtual TimeProvider? Clock => GameClock;

    /// <summary>The clock <see cref="Phones"/> moves on with its rounds; null when a test moves the time itself.</summary>
    public virtual Microsoft.Extensions.Time.Testing.FakeTimeProvider? GameClock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public string Address => Server.Address.ToString();

    /// <summary>A seed no other phone of this server has had, so no two phones pick the same random table names.</summary>
    public int NextSeed() => Interlocked.Increment(ref m_Phones) * 7919;

    public async Task InitializeAsync() =>
        Server = await RealtimeServer.StartAsync(new RealtimeServerOptions
        {
            Url = "http://127.0.0.1:0",
            MinimumLevel = LogLevel.Warning,
            Clock = Clock,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(m_Settings).Build(),
        });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
