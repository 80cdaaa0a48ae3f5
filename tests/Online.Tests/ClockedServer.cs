using Microsoft.Extensions.Time.Testing;

namespace Quorve.Online.Tests;

/// <summary>A node whose service time moves only when a test moves it; its phones read the same clock.</summary>
public sealed class ClockedServer : OnlineServer
{
    public FakeTimeProvider FakeClock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public override TimeProvider? Clock => FakeClock;

    public override FakeTimeProvider? GameClock => null;
}
