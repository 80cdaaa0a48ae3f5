using System.Diagnostics;
using System.Globalization;

namespace Quorve.Bench.Relay;

/// <summary>
/// The line protocol between a load process and the coordinator: "ready" when its clients sit in their
/// rooms, then, after "go", the figures of its run and its latency histogram, ended by "end".
/// </summary>
public static class LoadReport
{
    public static void Ready() => Console.WriteLine("ready");

    public static void AwaitGo()
    {
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "go")
        {
        }
    }

    /// <summary>Watches this process's CPU and collections over the load window.</summary>
    public sealed class Window
    {
        private readonly TimeSpan m_Cpu = Process.GetCurrentProcess().TotalProcessorTime;
        private readonly TimeSpan m_Paused = GC.GetTotalPauseDuration();
        private readonly int m_Collections = GC.CollectionCount(0);
        private readonly Stopwatch m_Wall = Stopwatch.StartNew();

        public double Elapsed => m_Wall.Elapsed.TotalSeconds;

        public void Close(out double elapsed, out double cpuSeconds, out int collections, out double pausedMs)
        {
            elapsed = Elapsed;
            cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - m_Cpu).TotalSeconds;
            collections = GC.CollectionCount(0) - m_Collections;
            pausedMs = (GC.GetTotalPauseDuration() - m_Paused).TotalMilliseconds;
        }
    }

    public static void Print(Deliveries deliveries, long expected, double elapsed, double cpuSeconds, int collections, double pausedMs, IReadOnlyList<double> passes, long refused = 0)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"run {expected} {deliveries.Delivered} {deliveries.OutOfOrder} {elapsed} {cpuSeconds} {collections} {pausedMs}"));
        if (passes.Count > 0)
        {
            var sorted = passes.Order().ToList();
            Console.WriteLine(string.Create(c, $"passes {sorted[sorted.Count / 2]} {sorted[(int)(sorted.Count * 0.99)]}"));
        }

        Console.WriteLine(string.Create(c, $"refused {refused}"));
        foreach (var (bucket, count) in deliveries.Filled())
        {
            Console.WriteLine(string.Create(c, $"h {bucket} {count}"));
        }

        Console.WriteLine("end");
    }
}
