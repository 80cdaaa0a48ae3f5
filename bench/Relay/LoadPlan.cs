using System.Globalization;

namespace Quorve.Bench.Relay;

/// <summary>
/// What one load process does: how long it warms up (load not measured), how long it measures, how
/// fast, on how many threads; with <paramref name="Writes"/>, each client also writes a small room
/// property every few seconds, as a game's turns do.
/// </summary>
public sealed record LoadPlan(double Warmup, double Seconds, double Rate, bool Flood, int Workers, bool Writes = false)
{
    /// <summary>The whole run: warming up, then measuring.</summary>
    public double Total => Warmup + Seconds;

    /// <summary>Messages each client keeps on their way in a flood.</summary>
    public const int FloodWindow = 64;

    public string[] ToArguments() =>
        [Warmup.ToString(CultureInfo.InvariantCulture), Seconds.ToString(CultureInfo.InvariantCulture), Rate.ToString(CultureInfo.InvariantCulture), Flood ? "flood" : "paced", Workers.ToString(CultureInfo.InvariantCulture), Writes ? "writes" : "relay"];

    public static LoadPlan FromArguments(string[] a, int at) =>
        new(double.Parse(a[at], CultureInfo.InvariantCulture), double.Parse(a[at + 1], CultureInfo.InvariantCulture), double.Parse(a[at + 2], CultureInfo.InvariantCulture), a[at + 3] == "flood", int.Parse(a[at + 4], CultureInfo.InvariantCulture), a.Length > at + 5 && a[at + 5] == "writes");

    /// <summary>Seconds between a client's room property writes, with <see cref="Writes"/>.</summary>
    public const double WriteInterval = 5;
}
