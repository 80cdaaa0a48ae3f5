using System.Diagnostics;
using System.Globalization;
using Brakkon.Engine;

// How strong and how fast the engine is, on one thread:
//   dotnet run -c Release --project bench/ChessEngine -- --seconds S
// nps           search nodes a second, over S seconds of thinking on the middlegame set
// depth_at_1s   the average depth completed in one second over the middlegame set
// tactics_solved the suite's positions answered with the known move within S seconds each
// stop_ms_max   the longest a search took to return after its cancel fired, over the set
double seconds = 1;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0)
    {
        seconds = s;
        i++;
    }
    else
    {
        Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
        Console.Error.WriteLine("usage: ChessEngine [--seconds S]");
        return 2;
    }
}

// Middlegames of common openings, well out of the book, with pieces on both sides.
string[] middlegames =
[
    "r1bq1rk1/pp2bppp/2n1pn2/2pp4/3P4/2PBPN2/PP1N1PPP/R1BQ1RK1 w - - 0 8",
    "r2q1rk1/pp1nbppp/2p1pn2/3p4/2PP4/2N1PN2/PPQ1BPPP/R3K2R w KQ - 0 9",
    "r1bqr1k1/ppp2ppp/2np1n2/2b1p3/2B1P3/2PP1N2/PP3PPP/RNBQR1K1 w - - 0 7",
    "r1bq1rk1/pppn1pbp/3p1np1/4p3/2PPP3/2N2N2/PP2BPPP/R1BQ1RK1 w - - 0 8",
    "r2qkb1r/1b1n1ppp/p2ppn2/1p6/3NP3/1BN1BP2/PPPQ2PP/R3K2R w KQkq - 0 10",
    "2rq1rk1/pb1nbppp/1p2pn2/2pp4/2PP4/1P2PNP1/PB1N1PBP/R2Q1RK1 w - - 0 11",
    "r1b2rk1/pp1nqppp/2pbpn2/3p4/2PP4/2NBPN2/PPQ2PPP/R1B2RK1 w - - 0 9",
    "r4rk1/pp1qbppp/2npbn2/4p3/4P3/1NN1BP2/PPPQB1PP/R4RK1 w - - 0 11",
];

Warm(middlegames[0]);

long nodes = 0;
double thought = 0;
int depthSum = 0;
double stopWorst = 0;
foreach (string fen in middlegames)
{
    var engine = new ChessEngine();
    var oneSecond = engine.Think(EnginePosition.FromFen(fen), SearchLimits.ForTime(TimeSpan.FromSeconds(1)), CancellationToken.None);
    depthSum += oneSecond.Depth;

    // The same position for S seconds of steady thinking, stopped from outside: nodes a second, and how fast the stop is heard.
    engine.NewGame();
    using var cancel = new CancellationTokenSource();
    var fired = new Stopwatch();
    var search = Task.Run(() => engine.Think(EnginePosition.FromFen(fen), SearchLimits.Infinite, cancel.Token));
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    fired.Start();
    cancel.Cancel();
    var result = search.Result;
    fired.Stop();
    stopWorst = Math.Max(stopWorst, fired.Elapsed.TotalMilliseconds);
    nodes += result.Nodes;
    thought += result.Elapsed.TotalSeconds;
}

int solved = 0;
var unsolved = new List<string>();
foreach (TacticsPosition position in TacticsSuite.All)
{
    var engine = new ChessEngine();
    var result = engine.Think(EnginePosition.FromFen(position.Fen), SearchLimits.ForTime(TimeSpan.FromSeconds(seconds)), CancellationToken.None);
    if (result.BestMove?.ToString() == position.BestMove)
    {
        solved++;
    }
    else
    {
        unsolved.Add($"{position.Name} ({result.BestMove})");
    }
}

var invariant = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(invariant, $"nps {nodes / thought:F0}"));
Console.WriteLine(string.Create(invariant, $"depth_at_1s {(double)depthSum / middlegames.Length:F2}"));
Console.WriteLine($"tactics_solved {solved}/{TacticsSuite.All.Count}");
Console.WriteLine(string.Create(invariant, $"stop_ms_max {stopWorst:F2}"));
if (unsolved.Count > 0)
{
    Console.WriteLine($"unsolved {string.Join(", ", unsolved)}");
}

return 0;

// Optimised code, not the JIT's first tiers, is what gets measured.
static void Warm(string fen)
{
    var engine = new ChessEngine();
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed < TimeSpan.FromSeconds(2))
    {
        engine.NewGame();
        engine.Think(EnginePosition.FromFen(fen), SearchLimits.ForDepth(5), CancellationToken.None);
    }
}
