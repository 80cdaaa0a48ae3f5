using System.Diagnostics;
using System.Globalization;
using Brakkon;

// Counts the legal move tree of a position and prints how fast the rules engine walks it:
//   dotnet run -c Release --project bench/Perft -- [--fen "<FEN>"] --depth N [--divide]
string? fen = null;
int depth = -1;
bool divide = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--fen" when i + 1 < args.Length:
            fen = args[++i];
            break;
        case "--depth" when i + 1 < args.Length && int.TryParse(args[i + 1], out int d) && d >= 0:
            depth = d;
            i++;
            break;
        case "--divide":
            divide = true;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
            Console.Error.WriteLine("usage: Perft [--fen \"<FEN>\"] --depth N [--divide]");
            return 2;
    }
}

if (depth < 0)
{
    Console.Error.WriteLine("usage: Perft [--fen \"<FEN>\"] --depth N [--divide]");
    return 2;
}

Chessboard board;
try
{
    board = fen is null ? new Chessboard() : FenReader.Read(fen);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// Warm up first, so the figures are of optimised code rather than of the JIT's first tiers; on a
// single core the background compiler otherwise competes with the count being timed.
var warmUp = Stopwatch.StartNew();
while (warmUp.Elapsed < TimeSpan.FromSeconds(2))
{
    Perft.Count(new Chessboard(), 3);
    // Leaves the background compiler most of the core when the run is pinned to one.
    Thread.Sleep(10);
}

var watch = Stopwatch.StartNew();
long nodes;
if (divide && depth > 0)
{
    nodes = 0;
    foreach (var (move, count) in Perft.Divide(board, depth))
    {
        Console.WriteLine($"{move}: {count}");
        nodes += count;
    }
}
else
{
    nodes = Perft.Count(board, depth);
}

watch.Stop();
double seconds = watch.Elapsed.TotalSeconds;
Console.WriteLine($"nodes {nodes}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds {seconds:F3}"));
Console.WriteLine($"nps {(seconds > 0 ? (long)(nodes / seconds) : 0)}");
return 0;
