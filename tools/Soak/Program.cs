using System.Diagnostics;
using System.Globalization;
using Quorve.TestSupport;
using Quorve.Tools.Soak;

// Runs two to four copies of the real app under a virtual screen, round after round, through the whole
// game (menu, lobby chat, a private table with its chat, a public table, chess, offline) under glibc's
// checking allocator, and counts the copies that died of a native fault. Not part of `dotnet test`.
//   dotnet run -c Release --project tools/Soak -- [--minutes N] [--windows 2|3|4] [--folder DIR] [--app Quorve.dll]
// The program (src/App's build of the same configuration, or --app) is copied into the folder first, so a
// rebuild while the soak runs changes nothing it runs.
double minutes = 60;
int windows = 3;
string folder = Path.Combine(Path.GetTempPath(), "quorve-soak-" + Guid.NewGuid().ToString("N")[..8]);
string built = WindowSteps.ProgramPath(AppContext.BaseDirectory);
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--minutes" when double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0:
            minutes = m;
            break;
        case "--windows" when int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is >= 2 and <= 4:
            windows = w;
            break;
        case "--folder":
            folder = Path.GetFullPath(args[i + 1]);
            break;
        case "--app" when File.Exists(args[i + 1]):
            built = Path.GetFullPath(args[i + 1]);
            break;
        default:
            Console.Error.WriteLine("usage: Soak [--minutes N] [--windows 2|3|4] [--folder DIR] [--app Quorve.dll]");
            return 2;
    }
}

if (args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: Soak [--minutes N] [--windows 2|3|4] [--folder DIR] [--app Quorve.dll]");
    return 2;
}

string copy = Path.Combine(folder, "app");
CopyFolder(Path.GetDirectoryName(built)!, copy);
var settings = new SoakSettings(minutes, windows, folder, Path.Combine(copy, Path.GetFileName(built)), "http://127.0.0.1:" + FreePorts.BelowEphemeralRange(), Tag());
Console.WriteLine($"soak in {folder}, service at {settings.ServiceAddress}");

var clock = Stopwatch.StartNew();
var exitCodes = new Dictionary<string, int>();
var faults = new Dictionary<string, string>();
int games = 0;
int rounds = 0;
while (clock.Elapsed.TotalMinutes < minutes)
{
    var round = new SoakRound(settings, ++rounds);
    int[] codes = round.Play();
    for (int i = 0; i < round.Homes.Count; i++)
    {
        exitCodes[round.Homes[i]] = i < codes.Length ? codes[i] : -1;
    }

    int roundGames = round.Games();
    games += roundGames;
    // Every home so far: the service process a first round's copy started writes its report there.
    foreach ((string home, int code) in exitCodes)
    {
        if (!faults.ContainsKey(home) && NativeFaults.Find(code, home) is string fault)
        {
            faults[home] = fault;
            Console.WriteLine($"native fault in {home}: {fault}");
        }
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"round {rounds} at {clock.Elapsed.TotalMinutes:F1} min: exit codes {string.Join(' ', codes)}, games {roundGames}, load {File.ReadAllText("/proc/loadavg").Trim()}"));
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minutes {clock.Elapsed.TotalMinutes:F1}"));
Console.WriteLine($"windows {windows}");
Console.WriteLine($"rounds {rounds}");
Console.WriteLine($"games {games}");
Console.WriteLine($"unclean_exits {exitCodes.Count(e => e.Value != 0)}");
Console.WriteLine($"native_faults {faults.Count}");
foreach ((string home, string fault) in faults)
{
    Console.WriteLine($"fault {home}: {fault}");
}

return faults.Count == 0 ? 0 : 1;

static void CopyFolder(string from, string to)
{
    foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

// Names are held by installation keys and every round's copies are new installations: the tag keeps a
// run's names its own, two letters and the round keep them within ten characters.
static string Tag() => string.Concat(Enumerable.Range(0, 2).Select(_ => (char)('A' + Random.Shared.Next(26))));
