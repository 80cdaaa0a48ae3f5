using System.Globalization;
using Quorve.Bench.Window;
using Quorve.TestSupport;

// Runs the real app in a window (under xvfb-run on Linux, software GL) in each scene of play, one after
// another: the menu, the offline table at 4 and 2 colours, a public table of 2, 4 and 6 with headless
// peers playing the other seats, chess against a headless peer, and chess against the computer at level 8
// (its first move thought for 20 s on its worker while the frames are measured). For each it prints what the window
// measured of itself over the seconds asked, from two seconds after the scene loaded: frame_p95_ms (all
// of a frame but the wait for the next), redraws_per_second, cpu_percent_of_core of the window's process.
//   dotnet run -c Release --project bench/Window -- [--scene NAME] [--seconds S] [--whole-redraws]
// --whole-redraws has the window redraw its whole canvas on every change, as it did before it kept its picture.
double seconds = 30;
string? only = null;
bool wholeRedraws = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 5)
    {
        seconds = s;
        i++;
    }
    else if (args[i] == "--scene" && i + 1 < args.Length)
    {
        only = args[++i];
    }
    else if (args[i] == "--whole-redraws")
    {
        wholeRedraws = true;
    }
    else
    {
        Console.Error.WriteLine("usage: Window [--scene menu|offline-4|offline-2|table-2|table-4|table-6|chess|chess-computer] [--seconds S (5 or more)] [--whole-redraws]");
        return 2;
    }
}

string program = WindowSteps.ProgramPath(AppContext.BaseDirectory);
IReadOnlyList<WindowScene> scenes = [.. WindowScene.All("BENCH").Where(scene => only is null || scene.Name == only)];
if (scenes.Count == 0)
{
    Console.Error.WriteLine($"no scene named {only}");
    return 2;
}

Console.WriteLine($"window bench, {seconds.ToString(CultureInfo.InvariantCulture)} s a scene{(wholeRedraws ? ", whole redraws" : "")}, load {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine("scene            frame_p95_ms  redraws_per_second  cpu_percent_of_core");
int failures = 0;
foreach (WindowScene scene in scenes)
{
    IReadOnlyDictionary<string, string>? figures = SceneRun.Measure(program, scene, seconds, wholeRedraws, out string? failure);
    if (figures is null)
    {
        Console.WriteLine($"{scene.Name,-16} failed: {failure}");
        failures++;
        continue;
    }

    Console.WriteLine($"{scene.Name,-16} {figures["frame_p95_ms"],12}  {figures["redraws_per_second"],18}  {figures["cpu_percent_of_core"],19}"
        + $"   (measured {figures["measured_seconds"]} s; canvas {figures["canvas_partial_redraws"]} partial, {figures["canvas_whole_redraws"]} whole redraws; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
}

return failures == 0 ? 0 : 1;
