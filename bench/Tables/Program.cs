using System.Diagnostics;
using System.Globalization;
using Quorve.Bench.Relay;
using Quorve.Bench.Tables;

// dotnet run -c Release --project bench/Tables -- --tables N --seats 2|4|6 --seconds S [--warmup W] [--processes P] [--speed X] [--cheaters K] [--until-games G] [--drops D]
//
// N tables of headless phones, each phone the real table scene and client, play by themselves
// through one service node; the node and the phones run in child processes of this program (by
// default one per 1,000 phones). After W seconds of play the S-second window is measured: moves sent
// per second, how long a move took from its sender until it started on every other phone of its
// table, how long a tap of the die waited for the room's number, games finished and how many of them
// had their dice checked by every phone, the node's CPU; at the end, once the moves on their way have
// arrived, every table's phones must hold the same board. K of the tables have one modified phone
// that cheats between its honest plays; no honest phone may take any cheat. The program ends with 1
// when a table came apart, a dice check failed or a cheat was taken. With G, the window stays open
// past its S seconds until G games have finished in it (for at most ten minutes more): at 1,000
// tables the phones' frames are starved, and a game lasts longer than a minute. With D, each phone's
// network drops at random D times a minute of play (through a relay of its own, down 0 to 2 s, far
// inside the tables' seat hold) and the phone comes back by itself; every drop must come back to its
// seat with what it missed, and the program ends with 1 when a phone lost its table.
if (args is ["--serve", ..])
{
    return await ChildNode.ServeAsync();
}

if (args is ["--load", string address, string tablesText, string seatsText, string prefix, string speedText, string cheatersText, string dropsText])
{
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    TableLoad.Run(address, Number(tablesText), Number(seatsText), prefix, double.Parse(speedText, CultureInfo.InvariantCulture), Number(cheatersText), double.Parse(dropsText, CultureInfo.InvariantCulture));
    return 0;
}

int tables = 100;
int seats = 4;
double seconds = 30;
double warmup = 10;
int processes = 0;
double speed = 10;
int cheaters = 0;
int untilGames = 0;
double drops = 0;

// How much longer than its seconds the window may stay open for games to finish: a table whose game
// never ends must not hold the run for good.
const double UntilGamesMoreSeconds = 600;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string value = args[i + 1];
    switch (args[i])
    {
        case "--tables":
            tables = Number(value);
            break;
        case "--seats":
            seats = Number(value);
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
        case "--speed":
            speed = double.Parse(value, CultureInfo.InvariantCulture);
            break;
        case "--cheaters":
            cheaters = Number(value);
            break;
        case "--until-games":
            untilGames = Number(value);
            break;
        case "--drops":
            drops = double.Parse(value, CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine("usage: --tables N --seats 2|4|6 --seconds S [--warmup W] [--processes P] [--speed X] [--cheaters K] [--until-games G] [--drops D]");
            return 2;
    }
}

if (seats is not (2 or 4 or 6) || tables < 1 || cheaters < 0 || cheaters > tables || drops < 0)
{
    Console.Error.WriteLine("--seats is 2, 4 or 6, --tables at least 1, --cheaters from 0 to the tables (one modified phone a table at most), and --drops not below 0");
    return 2;
}

processes = processes > 0 ? processes : Math.Max(1, (int)Math.Ceiling(tables * seats / 1000.0));
await using ServiceNodes node = ServiceNodes.Start("room", 1, unbounded: false);
var loads = new List<Process>();
for (int p = 0; p < processes; p++)
{
    int share = (tables / processes) + (p < tables % processes ? 1 : 0);
    int cheating = (cheaters / processes) + (p < cheaters % processes ? 1 : 0);
    loads.Add(Children.Start("--load", node.Addresses[0], share.ToString(CultureInfo.InvariantCulture), seats.ToString(CultureInfo.InvariantCulture), $"B{p}-", speed.ToString(CultureInfo.InvariantCulture), cheating.ToString(CultureInfo.InvariantCulture), drops.ToString(CultureInfo.InvariantCulture)));
}

int ready = loads.Sum(l => Number(Children.ReadUntil(l, "ready ")["ready ".Length..]));
Console.Error.WriteLine($"({ready} of {tables} tables playing; {warmup} s of play before the window)");
await Task.Delay(TimeSpan.FromSeconds(warmup));
node.Mark();
loads.ForEach(l => Children.Tell(l, "mark"));
var window = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(seconds));
while (untilGames > 0 && window.Elapsed.TotalSeconds < seconds + UntilGamesMoreSeconds && FinishedSoFar(loads) < untilGames)
{
    await Task.Delay(TimeSpan.FromSeconds(1));
}

double cpu = node.Report();
double measured = window.Elapsed.TotalSeconds;
loads.ForEach(l => Children.Tell(l, "stop"));

long moves = 0;
long games = 0;
long apart = 0;
long playing = 0;
long waited = 0;
long moved = 0;
long apartWhenStopped = 0;
var histogram = new long[TableFigures.Buckets];
var rolls = new long[TableFigures.Buckets];
long unanswered = 0;
long verified = 0;
long mismatched = 0;
long neverChecked = 0;
var tried = new long[CheatFigures.Kinds.Length];
var accepted = new long[CheatFigures.Kinds.Length];
long dropped = 0;
long rejoined = 0;
long lostSeats = 0;
long stillAway = 0;
var rejoins = new long[TableFigures.Buckets];
foreach (Process load in loads)
{
    string[] report = Children.ReadUntil(load, "report ").Split(' ');
    moves += long.Parse(report[1], CultureInfo.InvariantCulture);
    games += long.Parse(report[2], CultureInfo.InvariantCulture);
    apart += long.Parse(report[3], CultureInfo.InvariantCulture);
    playing += long.Parse(report[4], CultureInfo.InvariantCulture);
    waited += long.Parse(report[5], CultureInfo.InvariantCulture);
    moved += long.Parse(report[6], CultureInfo.InvariantCulture);
    apartWhenStopped += long.Parse(report[7], CultureInfo.InvariantCulture);
    TenthsHistogram.Merge(histogram, report[8]);
    TenthsHistogram.Merge(rolls, report[9]);
    unanswered += long.Parse(report[10], CultureInfo.InvariantCulture);
    verified += long.Parse(report[11], CultureInfo.InvariantCulture);
    mismatched += long.Parse(report[12], CultureInfo.InvariantCulture);
    neverChecked += long.Parse(report[13], CultureInfo.InvariantCulture);
    CheatFigures.Merge(tried, report[14]);
    CheatFigures.Merge(accepted, report[15]);
    dropped += long.Parse(report[16], CultureInfo.InvariantCulture);
    rejoined += long.Parse(report[17], CultureInfo.InvariantCulture);
    lostSeats += long.Parse(report[18], CultureInfo.InvariantCulture);
    TenthsHistogram.Merge(rejoins, report[19]);
    stillAway += long.Parse(report[20], CultureInfo.InvariantCulture);
    Children.End(load, 30_000);
}

Console.WriteLine($"tables {tables}");
Console.WriteLine(F($"moves_per_second {moves / measured:F1}"));
Console.WriteLine(F($"p50_replay_ms {TenthsHistogram.Percentile(histogram, 0.50):F1}"));
Console.WriteLine(F($"p99_replay_ms {TenthsHistogram.Percentile(histogram, 0.99):F1}"));
Console.WriteLine($"desynced {apart}");
Console.WriteLine($"settle_waits {waited}");
Console.WriteLine($"games_finished {games}");
Console.WriteLine($"rounds_verified {verified}");
Console.WriteLine($"dice_mismatch {mismatched}");
Console.WriteLine(F($"p50_roll_ms {TenthsHistogram.Percentile(rolls, 0.50):F1}"));
Console.WriteLine(F($"p99_roll_ms {TenthsHistogram.Percentile(rolls, 0.99):F1}"));
Console.WriteLine($"cheats_tried {tried.Sum()}");
Console.WriteLine($"cheats_accepted {accepted.Sum()}");
Console.WriteLine(F($"server_cpu_percent {cpu:F0}"));
if (drops > 0)
{
    Console.WriteLine($"drops {dropped}");
    Console.WriteLine($"rejoined {rejoined}");
    Console.WriteLine($"lost_seats {lostSeats}");
    Console.WriteLine(F($"p50_rejoin_ms {TenthsHistogram.Percentile(rejoins, 0.50):F1}"));
    Console.WriteLine(F($"p99_rejoin_ms {TenthsHistogram.Percentile(rejoins, 0.99):F1}"));
    Console.Error.WriteLine($"({stillAway} phones still away from a drop when the boards were compared)");
}

Console.Error.WriteLine($"({playing} tables playing at the end; {waited} not at rest when play stopped, of which {moved} took a move after it and {apartWhenStopped} had some phones a move ahead of the others)");
Console.Error.WriteLine($"({rolls.Sum()} rolls timed in the window, {unanswered} taps whose number never came to the roller; {neverChecked} phones whose finished game's dice check never came)");
Console.Error.WriteLine($"(cheats by kind, tried/accepted: {CheatFigures.ByKind(tried, accepted)})");
Console.Error.WriteLine(F($"(the window ran {measured:F1} s{(untilGames > 0 ? $", kept open until {untilGames} games had finished in it or {seconds + UntilGamesMoreSeconds:F0} s had gone" : "")})"));
return apart == 0 && mismatched == 0 && accepted.Sum() == 0 && lostSeats == 0 ? 0 : 1;

static long FinishedSoFar(List<Process> loads)
{
    loads.ForEach(l => Children.Tell(l, "games"));
    return loads.Sum(l => long.Parse(Children.ReadUntil(l, "games ")["games ".Length..], CultureInfo.InvariantCulture));
}

static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
