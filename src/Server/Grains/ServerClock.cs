namespace Quorve.Server.Grains;

/// <summary>
/// The service's time that rooms stamp their events with and phones read: seconds since the Unix
/// epoch, with millisecond resolution. Its source is a setting of the node, so a test can run a
/// ten-minute game's clocks in moments; rate bounds and time-outs keep the node's own clock.
/// </summary>
public sealed class ServerClock(TimeProvider source)
{
    public static ServerClock System { get; } = new(TimeProvider.System);

    public double Now => Math.Round(source.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0, 3);
}
