using System.Globalization;

namespace Quorve.Bench.Relay;

/// <summary>What one load process does: how long, how fast, on how many threads.</summary>
public sealed record LoadPlan(double Seconds, double Rate, bool Flood, int Workers)
{
    /// <summary>Messages each client keeps on their way in a flood.</summary>
    public const int FloodWindow = 64;

    public string[] ToArguments() =>
        [Seconds.ToString(CultureInfo.InvariantCulture), Rate.ToString(CultureInfo.InvariantCulture), Flood ? "flood" : "paced", Workers.ToString(CultureInfo.InvariantCulture)];

    public static LoadPlan FromArguments(string[] a, int at) =>
        new(double.Parse(a[at], CultureInfo.InvariantCulture), double.Parse(a[at + 1], CultureInfo.InvariantCulture), a[at + 2] == "flood", int.Parse(a[at + 3], CultureInfo.InvariantCulture));
}
