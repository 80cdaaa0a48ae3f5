using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorve.Bench.Relay;
using Quorve.Bench.Voice;
using Quorve.Realtime.Contracts;

// dotnet run -c Release --project bench/Voice -- --tables N --seconds S [--warmup W] [--processes P] [--moves] [--silent]
//
// N tables of four phones through one service node in a child process; the phones run in load
// processes of their own (by default one per 500 phones). Every seat sends a 20 ms voice frame of
// 55 bytes every 20 ms, as a speaker at 24 kbit/s does; with --moves the first seat of every table also
// sends a move RPC once a second, and --silent leaves the voice out (the moves alone, to compare). With
// moves, a process of its own holds 10 quiet tables more, which only move, beside the talking ones. After
// W seconds the S-second window is measured: frames delivered per second, a frame's time from its
// send to the listener of each other seat, the share of the frames that never arrived, what a speaker
// sends per second on the wire, the node's CPU, and with moves their latency.
if (args is ["--serve", ..])
{
    // "mark" and "report" bracket the measured window, for the node's own garbage collections in it.
    (int Collections, TimeSpan Paused) marked = (0, TimeSpan.Zero);
    return await ChildNode.ServeAsync(line =>
    {
        if (line == "mark")
        {
            marked = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
        }
        else if (line == "report")
        {
            Console.Error.WriteLine(F($"(the node in the window: {GC.CollectionCount(0) - marked.Collections} garbage collections, paused {(GC.GetTotalPauseDuration() - marked.Paused).TotalMilliseconds:F0} ms in all)"));
        }
    });
}

if (args is ["--load", string address, string tablesText, string prefix, string warmupText, string secondsText, string workersText, string talkText, string movesText])
{
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    VoiceLoad.Run(address, Number(tablesText), prefix, Seconds(warmupText), Seconds(secondsText), Number(workersText), talkText == "talk", movesText == "moves");
    return 0;
}

int tables = 50;
double seconds = 20;
double warmup = 5;
int processes = 0;
bool moves = false;
bool talk = true;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--tables" when int.TryParse(value, out int n) && n > 0:
            tables = n;
            i++;
            break;
        case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0:
            seconds = s;
            i++;
            break;
        case "--warmup" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double w) && w >= 0:
            warmup = w;
            i++;
            break;
        case "--processes" when int.TryParse(value, out int p) && p > 0:
            processes = p;
            i++;
            break;
        case "--moves":
            moves = true;
            break;
        case "--silent":
            talk = false;
            moves = true;
            break;
        default:
            Console.Error.WriteLine("usage: Voice --tables N --seconds S [--warmup W] [--processes P] [--moves] [--silent]");
            return 2;
    }
}

processes = Math.Min(processes > 0 ? processes : Math.Max(1, (int)Math.Ceiling(tables * 4 / 500.0)), tables);
int workers = Math.Max(1, Environment.ProcessorCount / 2 / processes);
await using ServiceNodes node = ServiceNodes.Start("room", 1, unbounded: false);
var loads = new List<Process>();
for (int p = 0; p < processes; p++)
{
    int share = (tables / processes) + (p < tables % processes ? 1 : 0);
    loads.Add(Children.Start("--load", node.Addresses[0], Text(share), $"V{p}-", Text(warmup), Text(seconds), Text(workers), talk ? "talk" : "silent", moves ? "moves" : "still"));
}

// A quiet process's phones wait on nothing but the node.
const int quietTables = 10;
Process? quiet = moves ? Children.Start("--load", node.Addresses[0], Text(quietTables), "Q-", Text(warmup), Text(seconds), "1", "silent", "moves") : null;
List<Process> all = quiet is null ? loads : [.. loads, quiet];
all.ForEach(l => Children.ReadUntil(l, "ready"));
all.ForEach(l => Children.Tell(l, "go"));
await Task.Delay(TimeSpan.FromSeconds(warmup));
node.Mark();
await Task.Delay(TimeSpan.FromSeconds(seconds));
double cpu = node.Report();

long attempted = 0, refused = 0, arrived = 0, movesSent = 0, movesArrived = 0;
double phonesCpu = 0, phonesPaused = 0;
var voice = new Dictionary<int, long>();
var moved = new Dictionary<int, long>();
foreach (Process load in loads)
{
    string[] run = Children.ReadUntil(load, "run ").Split(' ');
    attempted += long.Parse(run[1], CultureInfo.InvariantCulture);
    refused += long.Parse(run[2], CultureInfo.InvariantCulture);
    arrived += long.Parse(run[3], CultureInfo.InvariantCulture);
    movesSent += long.Parse(run[4], CultureInfo.InvariantCulture);
    movesArrived += long.Parse(run[5], CultureInfo.InvariantCulture);
    phonesCpu += double.Parse(run[7], CultureInfo.InvariantCulture);
    phonesPaused = Math.Max(phonesPaused, double.Parse(run[8], CultureInfo.InvariantCulture));
    string? line;
    while ((line = load.StandardOutput.ReadLine()) is not null && line != "end")
    {
        string[] parts = line.Split(' ');
        var into = parts[0] == "v" ? voice : moved;
        int bucket = Number(parts[1]);
        into[bucket] = into.GetValueOrDefault(bucket) + long.Parse(parts[2], CultureInfo.InvariantCulture);
    }
}

var quietMoves = new Dictionary<int, long>();
if (quiet is not null)
{
    Children.ReadUntil(quiet, "run ");
    string? line;
    while ((line = quiet.StandardOutput.ReadLine()) is not null && line != "end")
    {
        string[] parts = line.Split(' ');
        int bucket = Number(parts[1]);
        quietMoves[bucket] = quietMoves.GetValueOrDefault(bucket) + long.Parse(parts[2], CultureInfo.InvariantCulture);
    }
}

all.ForEach(l => Children.End(l, 30_000));

// Every frame a seat sent was meant for the three others.
long expected = attempted * 3;
var (p50, p99) = Deliveries.Percentiles(voice);
double framesPerSpeaker = tables == 0 ? 0 : (attempted - refused) / seconds / (tables * 4);
Console.WriteLine($"tables {tables}");
Console.WriteLine(F($"frames_per_second {arrived / seconds:F0}"));
Console.WriteLine(F($"p50_ms {p50:F2}"));
Console.WriteLine(F($"p99_ms {p99:F2}"));
Console.WriteLine(F($"dropped_percent {(expected > 0 ? 100.0 * (expected - arrived) / expected : 0):F3}"));
Console.WriteLine(F($"bytes_per_second {framesPerSpeaker * WireBytes(masked: true):F0}"));
Console.WriteLine(F($"server_cpu_percent {cpu:F0}"));
if (moves)
{
    var (m50, m99) = Deliveries.Percentiles(moved);
    Console.WriteLine(F($"moves_per_second {movesSent / seconds:F1}"));
    Console.WriteLine(F($"moves_p50_ms {m50:F2}"));
    Console.WriteLine(F($"moves_p99_ms {m99:F2}"));
    Console.WriteLine($"moves_lost {(movesSent * 3) - movesArrived}");
    var (q50, q99) = Deliveries.Percentiles(quietMoves);
    Console.WriteLine(F($"quiet_table_moves_p50_ms {q50:F2}"));
    Console.WriteLine(F($"quiet_table_moves_p99_ms {q99:F2}"));
}

Console.Error.WriteLine(F($"({processes} load processes of {workers} stepping threads each took {phonesCpu / seconds * 100:F0} % of a core together; the most one of them paused for garbage collection: {phonesPaused:F0} ms)"));
Console.Error.WriteLine(F($"({attempted} frames in the window, {refused} not sent by their client (the one before still on its way), {expected - arrived} of {expected} deliveries missing; a listener takes {framesPerSpeaker * 3 * WireBytes(masked: false):F0} bytes a second from the node)"));
return 0;

static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

static double Seconds(string text) => double.Parse(text, CultureInfo.InvariantCulture);

static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

// One frame's message on the wire: the hub protocol's bytes (a sequence of a typical size, the frame) in a
// WebSocket frame, whose header a client masks; TCP and IP headers are not counted.
static int WireBytes(bool masked)
{
    var protocol = new MessagePackHubProtocol();
    var buffer = new ArrayBufferWriter<byte>();
    object?[] args = masked ? [50_000, new byte[VoiceLoad.FrameBytes]] : [3, 50_000, new byte[VoiceLoad.FrameBytes]];
    protocol.WriteMessage(new InvocationMessage(HubNames.OnVoice, args), buffer);
    int payload = buffer.WrittenCount;
    return payload + (payload < 126 ? 2 : 4) + (masked ? 4 : 0);
}
