using System.Globalization;
using Quorve.Bench.Matchmaking;
using Quorve.Server;

// Phones searching public Ludo tables on one service node, as the lobby searches:
//   dotnet run -c Release --project bench/Matchmaking -- --phones N [--seats 2|4|6] [--spread S] [--seed X]
// The phones connect first, then start their searches spread evenly over S seconds (0: all at once).
// Prints how many sat down, how many tables there are and how full, how many phones made a table, the
// joins a search took, and the search time at p50 and p99.
int phones = 400;
int seats = 4;
double spread = 0;
int seed = 1;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string value = args[i + 1];
    switch (args[i])
    {
        case "--phones":
            phones = int.Parse(value, CultureInfo.InvariantCulture);
            break;
        case "--seats":
            seats = int.Parse(value, CultureInfo.InvariantCulture);
            break;
        case "--spread":
            spread = double.Parse(value, CultureInfo.InvariantCulture);
            break;
        case "--seed":
            seed = int.Parse(value, CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: --phones N [--seats 2|4|6] [--spread S] [--seed X]");
            return 2;
    }
}

ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
await using RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions
{
    AllowAnonymous = true,
    Url = "http://127.0.0.1:0",
    MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
});
string address = node.Address.ToString();
var random = new Random(seed);
Seeker[] seekers = [.. Enumerable.Range(0, phones).Select(i => new Seeker(seats, new Random(random.Next())))];
foreach (Seeker[] batch in seekers.Chunk(200))
{
    await Task.WhenAll(batch.Select(s => s.ConnectAsync(address, "bench")));
}

var started = System.Diagnostics.Stopwatch.StartNew();
await Task.WhenAll(seekers.Select(async (s, i) =>
{
    TimeSpan due = TimeSpan.FromSeconds(spread * i / phones);
    if (due > started.Elapsed)
    {
        await Task.Delay(due - started.Elapsed);
    }

    await s.SearchAsync();
}));

// Nobody leaves: a table holds the phones that sat down at it.
var tables = seekers.Where(s => s.Table is not null).GroupBy(s => s.Table!).Select(t => t.Count()).ToList();
double[] times = [.. seekers.Select(s => s.Milliseconds).Order()];
Console.WriteLine($"phones {phones}");
Console.WriteLine($"seats {seats}");
Console.WriteLine($"spread_seconds {spread.ToString(CultureInfo.InvariantCulture)}");
Console.WriteLine($"seated {seekers.Count(s => s.Table is not null)}");
Console.WriteLine($"gave_up {seekers.Count(s => s.Table is null)}");
Console.WriteLine($"tables {tables.Count}");
Console.WriteLine($"full_tables {tables.Count(t => t == seats)}");
Console.WriteLine("tables_by_players " + string.Join(" ", Enumerable.Range(1, seats).Select(n => $"{n}:{tables.Count(t => t == n)}")));
Console.WriteLine($"phones_that_made_a_table {seekers.Count(s => s.Created)}");
Console.WriteLine($"joins_per_search_mean {seekers.Average(s => s.Joins).ToString("0.00", CultureInfo.InvariantCulture)}");
Console.WriteLine($"search_p50_ms {Percentile(times, 0.50).ToString("0.0", CultureInfo.InvariantCulture)}");
Console.WriteLine($"search_p99_ms {Percentile(times, 0.99).ToString("0.0", CultureInfo.InvariantCulture)}");
foreach (Seeker s in seekers)
{
    await s.DisposeAsync();
}

return 0;

static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
