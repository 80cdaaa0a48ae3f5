/*
 * Measures how fast the offline Ludo table runs without a window. Each game gets its own runtime,
 * which is ticked and has its draw list built frame after frame until one colour has all its
 * pieces home or the game-time limit is reached. The counters and sampled frame times run on
 * across the games, and the rates and percentiles are worked out once at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;

// Plays whole headless games of the offline table with the computer on every seat, game time stepped
// in 1/60 s frames as the window steps it, as fast as the machine allows:
//   dotnet run -c Release --project bench/LudoOffline -- --games N --seed S [--colours 2|4]
int games = 4, seed = 1, colours = 4;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    bool ok = int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value);
    switch (args[i])
    {
        case "--games" when ok && value > 0:
            games = value;
            break;
        case "--seed" when ok:
            seed = value;
            break;
        case "--colours" when ok && value is 2 or 4:
            colours = value;
            break;
        default:
            Console.Error.WriteLine("usage: LudoOffline --games N --seed S [--colours 2|4]");
            return 2;
    }
}

// Game time, not real time: 14,400 s, or 864,000 frames of 1/60 s, after which an unwon game is
// dropped so that the run still ends.
const double maxGameSeconds = 4 * 3600;
var config = new AppConfig(new Dictionary<string, string>
{
    ["Wallet:Key"] = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
    ["Wallet:Vector"] = "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf",
});
int finished = 0;
long turns = 0;
long frames = 0;
var frameTimes = new List<double>();
var watch = Stopwatch.StartNew();
for (int game = 0; game < games; game++)
{
    // Seeds count up from the given one: --seed 5 --games 3 plays 5, 6 and 7.
    using var runtime = new Runtime(new RuntimeOptions { Seed = seed + game, Config = config, Resources = new GameResources() });
    runtime.Store.SetInt("AIMODE", colours);
    GameScenes.RegisterAll(runtime);
    runtime.LoadSceneNow(OfflineTableScene.Number);
    runtime.Tick(Runtime.DefaultFrame);
    runtime.Scene.Find("AIController")!.GetComponent<AIController>()!.SetLocalToAuto();
    var table = runtime.Scene.Find("OfflineRoom")!.GetComponent<LudoOfflineRoom>()!;
    int seat = table.currentlyPlayingNumber;
    var draw = new DrawList();
    bool Won() => table.allPieces.GroupBy(p => p.colorTag).Any(g => g.All(p => p.IsHome));
    while (!Won() && runtime.Time < maxGameSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        runtime.Tick(Runtime.DefaultFrame);
        runtime.BuildDrawList(draw);
        // Frame 0 is sampled, so the percentiles below have at least one entry to index.
        if (frames % 16 == 0)
        {
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        frames++;
        // Only a change of seat counts: seats 0, 1, 1, 2 make 2 turns.
        if (table.currentlyPlayingNumber != seat)
        {
            seat = table.currentlyPlayingNumber;
            turns++;
        }
    }

    // Asked again because the loop also ends on the time limit.
    finished += Won() ? 1 : 0;
}

double seconds = watch.Elapsed.TotalSeconds;
frameTimes.Sort();
Console.WriteLine($"games {games}");
Console.WriteLine($"finished {finished}");
Console.WriteLine($"turns {turns}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"games_per_second {games / seconds:F3}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames_per_second {frames / seconds:F0}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_work_p50_ms {frameTimes[frameTimes.Count / 2]:F3}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_work_p95_ms {frameTimes[(int)(frameTimes.Count * 0.95)]:F3}"));
return 0;
