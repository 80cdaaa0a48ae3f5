using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorve.Bench.Lobby;
using Quorve.Platform;

// Phones that all look for a public table of four at once, through one service node:
//   dotnet run -c Release --project bench/Lobby -- --phones N [--threads T] [--deadline S]
// N headless phones (the real menu, one runtime each, T threads running their frames) confirm their
// names, wait until they are in the lobby and its chat, then all press the 4-seat search at the same
// moment. A phone is seated once its table has counted down and it is in the game scene; a phone that
// has not sat at a full table within S seconds of the press is lost, leaves the waiting room it may
// be in, and must have its 10 chips back.
if (args is ["--serve", ..])
{
    return await Quorve.Bench.Relay.ChildNode.ServeAsync();
}

int phoneCount = 400;
int threads = Math.Max(1, Environment.ProcessorCount / 2);
double deadline = 60;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--phones" when int.TryParse(value, out int n) && n >= BenchPhone.Seats:
            phoneCount = n / BenchPhone.Seats * BenchPhone.Seats;
            i++;
            break;
        case "--threads" when int.TryParse(value, out int t) && t > 0:
            threads = t;
            i++;
            break;
        case "--deadline" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0:
            deadline = d;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: Lobby --phones N [--threads T] [--deadline S]");
            return 2;
    }
}

using NodeProcess node = NodeProcess.Start();
AppConfig app = AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "app", "appsettings.json"), new Dictionary<string, string?>());
var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
{
    ["Service:Address"] = node.Address,
    ["Service:AppId"] = app["Service:AppId"],
    ["Service:AppVersion"] = app["Service:AppVersion"],
    ["Wallet:Key"] = app["Wallet:Key"],
    ["Wallet:Vector"] = app["Wallet:Vector"],
    ["Ads:BannerUnitId"] = app["Ads:BannerUnitId"],
    ["Ads:InterstitialUnitId"] = app["Ads:InterstitialUnitId"],
    ["Ads:RewardedUnitId"] = app["Ads:RewardedUnitId"],
};
var config = new AppConfig(settings);
BenchPhone[] phones = [.. Enumerable.Range(0, phoneCount).Select(i => BenchPhone.Start(i, config))];
var crowd = new Crowd(phones, threads);

var connecting = Stopwatch.StartNew();
crowd.PostAll(p => p.ConfirmName());
bool allInLobby = Crowd.Until(() => phones.All(p => p.InLobby), TimeSpan.FromSeconds(120));
crowd.PostAll(p => p.CheckChat());
Crowd.Until(() =>
{
    crowd.PostAll(p => p.CheckChat());
    return phones.All(p => p.Subscribed);
}, TimeSpan.FromSeconds(60));
Console.Error.WriteLine(F($"({phones.Count(p => p.InLobby)} of {phoneCount} phones in the lobby, {phones.Count(p => p.Subscribed)} in its chat, after {connecting.Elapsed.TotalSeconds:F1} s{(allInLobby ? "" : "; the rest never got there")})"));

TimeSpan cpuBefore = node.Cpu;
long pressed = Stopwatch.GetTimestamp();
crowd.PostAll(p => p.PressSearch());
Crowd.Until(() => phones.All(p => p.Seated != 0), TimeSpan.FromSeconds(deadline));
double searchSeconds = Stopwatch.GetElapsedTime(pressed).TotalSeconds;
double nodeCpu = (node.Cpu - cpuBefore).TotalSeconds / searchSeconds * 100;

// Read everything on the phones' own threads; the lost leave their waiting rooms and their fee must come back.
BenchPhone[] lost = [.. phones.Where(p => p.Full == 0)];
foreach (BenchPhone phone in phones)
{
    phone.Post(p => p.ReadState());
}

Thread.Sleep(500);
var stillWaiting = lost.Where(p => p.Waiting is not null).GroupBy(p => p.Waiting!.Value.Name).Select(g => $"{g.Key}:{g.Count()}").ToList();
foreach (BenchPhone phone in lost)
{
    phone.Post(p => p.GiveUp());
}

Crowd.Until(() =>
{
    foreach (BenchPhone phone in lost)
    {
        phone.Post(p => p.ReadState());
    }

    return lost.All(p => !p.InRoom && p.Balance == BenchPhone.StartingChips);
}, TimeSpan.FromSeconds(15));
Thread.Sleep(300);
crowd.Dispose();

BenchPhone[] seated = [.. phones.Where(p => p.Seated != 0)];
double[] searchMs = [.. phones.Where(p => p.Full != 0).Select(p => Stopwatch.GetElapsedTime(p.Pressed, p.Full).TotalMilliseconds).Order()];
double lastSeated = seated.Length == 0 ? searchSeconds : seated.Max(p => Stopwatch.GetElapsedTime(pressed, p.Seated).TotalSeconds);
Console.WriteLine($"phones {phoneCount}");
Console.WriteLine($"tables {seated.Select(p => p.Table).Distinct().Count()}");
Console.WriteLine(F($"seated_per_second {seated.Length / lastSeated:F1}"));
Console.WriteLine(F($"p50_search_ms {Percentile(searchMs, 0.5):F0}"));
Console.WriteLine(F($"p99_search_ms {Percentile(searchMs, 0.99):F0}"));
Console.WriteLine($"lost {lost.Length}");
Console.WriteLine($"fees_back {lost.Count(p => p.Balance == BenchPhone.StartingChips)}/{lost.Length}");

Console.Error.WriteLine(F($"({seated.Length} seated, the last {lastSeated:F1} s after the press; node CPU {nodeCpu:F0} % of a core meanwhile; seated phones holding {seated.Count(p => p.Balance == BenchPhone.StartingChips - 10)} x 10 chips paid)"));
double[] countdownSeconds = [.. seated.Where(p => p.Full != 0).Select(p => Stopwatch.GetElapsedTime(p.Full, p.Seated).TotalSeconds).Order()];
Console.Error.WriteLine(F($"(a full table to the game scene: p50 {Percentile(countdownSeconds, 0.5):F1} s, p99 {Percentile(countdownSeconds, 0.99):F1} s, longest {(countdownSeconds.Length > 0 ? countdownSeconds[^1] : 0):F1} s; {phones.Sum(p => p.Log.Count(l => l.StartsWith("nobody came to the table", StringComparison.Ordinal)))} moves to a fuller table)"));
if (stillWaiting.Count > 0)
{
    Console.Error.WriteLine($"(lost phones were waiting at {stillWaiting.Count} tables: {string.Join(" ", stillWaiting.Take(40))})");
}

foreach (var reason in lost.GroupBy(p => p.Message).OrderByDescending(g => g.Count()))
{
    Console.Error.WriteLine($"(lost, {reason.Count()}: \"{reason.Key}\")");
}

// What the service refused, over every phone: operation and code.
var refusals = phones.SelectMany(p => p.Log)
    .Select(l => Regex.Match(l, @"^(\w+) refused: (\d+)"))
    .Where(m => m.Success)
    .GroupBy(m => m.Groups[1].Value + " " + m.Groups[2].Value)
    .OrderByDescending(g => g.Count());
foreach (var refusal in refusals)
{
    Console.Error.WriteLine($"(refused {refusal.Key}: {refusal.Count()})");
}

foreach (BenchPhone phone in lost.Take(3))
{
    Console.Error.WriteLine($"(a lost phone, {phone.Name}: {string.Join(" | ", phone.Log.Where(l => !l.StartsWith("Hiotting ", StringComparison.Ordinal)).TakeLast(25))})");
}

Parallel.ForEach(phones, p => p.Dispose());
return lost.Length == 0 ? 0 : 1;

static double Percentile(double[] sorted, double share) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];

static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
