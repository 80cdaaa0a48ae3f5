namespace Quorve.Server.Grains;

/// <summary>The service's time: seconds since the Unix epoch, with millisecond resolution.</summary>
public static class ServerClock
{
    public static double Now(TimeProvider time) => Math.Round(time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0, 3);
}
