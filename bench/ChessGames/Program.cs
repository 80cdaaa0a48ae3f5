using System.Diagnostics;
using System.Globalization;
using Quorve.Bench.ChessGames;
using Quorve.Bench.Relay;

// dotnet run -c Release --project bench/ChessGames -- --games N --seconds S [--warmup W] [--processes P] [--ramp R]
//
// N chess games at once between headless phones (2N runtimes, each the real app: runtime, room and
// chat clients, the menu, the chess scene) through one service node; the node and the phones run in
// child processes of this program (by default one per 1,000 phones), the phones coming up R a second
// (200). Every phone finds its opponent through the menu's chess button and plays random legal moves
// by dragging them, a new game after each. After W seconds of play the S-second window is measured:
// moves per second, the time from a move's send until the opponent's controller took it, the largest
// gap between the two phones' clocks of one side, the node's CPU; every finished game, and every
// board at the end, must show the same moves on both phones.
if (args is ["--serve", ..])
{
    return await ChildNode.ServeAsync();
}

if (args is ["--load", string address, string phonesText, string prefix, string rampText])
{
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    ChessLoad.Run(address, Number(phonesText), prefix, double.Parse(rampText, CultureInfo.InvariantCulture));
    return 0;
}

int games = 100;
double seconds = 30;
double warmup = 10;
int processes = 0;
double ramp = 200;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string value = args[i + 1];
    switch (args[i])
    {
        case "--games":
            games = Number(value);
            break;
        case "--seconds":
            seconds = double.Parse(value, CultureInfo.InvariantCulture);
            break;
        case "--warmup":
            warmup = double.Parse(value, CultureInfo.InvariantCulture);
            break;
        case "--processes":
            processes = Number(value);
            break;
        case "--ramp":
            ramp = double.Parse(value, CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: --games N --seconds S [--warmup W] [--processes P] [--ramp R]");
            return 2;
    }
}

if (games < 1 || seconds <= 0 || ramp <= 0)
{
    Console.Error.WriteLine("--games at least 1, --seconds and --ramp above 0");
    return 2;
}

processes = Math.Clamp(processes > 0 ? processes : (int)Math.Ceiling(games * 2 / 1000.0), 1, games);
await using ServiceNodes node = ServiceNodes.Start("room", 1, unbounded: false);
var loads = new List<Process>();
var starting = Stopwatch.StartNew();
for (int p = 0; p < processes; p++)
{
    int share = (games / processes) + (p < games % processes ? 1 : 0);
    string rampShare = (ramp / processes).ToString(CultureInfo.InvariantCulture);
    loads.Add(Children.Start("--load", node.Addresses[0], (2 * share).ToString(CultureInfo.InvariantCulture), "P" + p.ToString(CultureInfo.InvariantCulture), rampShare));
}

int ready = loads.Sum(l => Number(Children.ReadUntil(l, "ready ")["ready ".Length..]));
Console.Error.WriteLine(F($"({ready} of {games} boards playing {starting.Elapsed.TotalSeconds:F0} s after the start; {warmup} s of play before the window)"));
await Task.Delay(TimeSpan.FromSeconds(warmup));
node.Mark();
loads.ForEach(l => Children.Tell(l, "mark"));
var window = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(seconds));
double cpu = node.Report();
double measured = window.Elapsed.TotalSeconds;
loads.ForEach(l => Children.Tell(l, "stop"));

long moves = 0;
long finished = 0;
long compared = 0;
long desynced = 0;
double drift = 0;
long driftSamples = 0;
double boardsPlaying = 0;
long broken = 0;
var delivery = new long[ChessFigures.Buckets];
var frames = new long[ChessFigures.FrameBuckets];
var drifts = new long[ChessFigures.DriftBuckets];
foreach (Process load in loads)
{
    string[] report = Children.ReadUntil(load, "report ").Split(' ');
    moves += long.Parse(report[1], CultureInfo.InvariantCulture);
    finished += long.Parse(report[2], CultureInfo.InvariantCulture);
    compared += long.Parse(report[3], CultureInfo.InvariantCulture);
    desynced += long.Parse(report[4], CultureInfo.InvariantCulture);
    drift = Math.Max(drift, double.Parse(report[5], CultureInfo.InvariantCulture));
    driftSamples += long.Parse(report[6], CultureInfo.InvariantCulture);
    boardsPlaying += double.Parse(report[7], CultureInfo.InvariantCulture);
    TenthsHistogram.Merge(delivery, report[8]);
    TenthsHistogram.Merge(frames, report[9]);
    TenthsHistogram.Merge(drifts, report[10]);
    broken += long.Parse(report[11], CultureInfo.InvariantCulture);
    Children.End(load, 60_000);
}

Console.WriteLine($"games {games}");
Console.WriteLine(F($"moves_per_second {moves / measured:F1}"));
Console.WriteLine(F($"p50_move_ms {TenthsHistogram.Percentile(delivery, 0.50):F1}"));
Console.WriteLine(F($"p99_move_ms {TenthsHistogram.Percentile(delivery, 0.99):F1}"));
Console.WriteLine(F($"clock_drift_ms_max {drift:F1}"));
Console.WriteLine(F($"clock_drift_ms_p99 {TenthsHistogram.Percentile(drifts, 0.99):F1}"));
Console.WriteLine(F($"server_cpu_percent {cpu:F0}"));
Console.WriteLine($"desynced {desynced}");
Console.WriteLine(F($"boards_playing {boardsPlaying:F0}"));
Console.WriteLine($"games_finished {finished}");
Console.WriteLine(F($"frame_ms_p50 {TenthsHistogram.Percentile(frames, 0.50):F1}"));
Console.WriteLine(F($"frame_ms_p99 {TenthsHistogram.Percentile(frames, 0.99):F1}"));
Console.Error.WriteLine($"({compared} games compared over the run, {broken} boards left by a phone before the end, {driftSamples} clock samples)");
return desynced == 0 ? 0 : 1;

static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
