/*
 * Runs the app once in a bench scene and brings back the figures it wrote about itself. Measure
 * makes a temporary home folder, starts the room service through StartService and polls it with
 * WaitForHealth before any peer or window uses the address. RunWindow then drives the app with a
 * generated bash script under xvfb-run and returns its console text, while the figures come back
 * through a stats file in the home folder. The service, the peers and the window share one
 * address, and the service and the window share the home folder, so both must outlive the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorve.TestSupport;

namespace Quorve.Bench.Window;

/// <summary>
/// One measured run of the window: a room service of its own on loopback, the scene's headless peers
/// at it, and the app under a virtual screen played to the scene, where it measures itself and quits.
/// </summary>
internal static class SceneRun
{
    /// <summary>
    /// Returns the figures with failure null, or null with failure saying which stage stopped the
    /// run.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? Measure(string program, WindowScene scene, double seconds, bool wholeRedraws, out string? failure)
    {
        string home = Path.Combine(Path.GetTempPath(), "quorve-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        string address = "http://127.0.0.1:" + FreePorts.BelowEphemeralRange();
        using Process service = StartService(program, address, home);
        try
        {
            if (!WaitForHealth(address))
            {
                failure = "the room service did not answer";
                return null;
            }

            // Declared inside the try, so the peers' thread is stopped and joined before the
            // finally block kills the service they are connected to.
            using var peers = new PeerPhones(address, scene.Peers, scene.Seek);
            string stats = Path.Combine(home, "stats.txt");
            string output = RunWindow(program, scene, seconds, wholeRedraws, home, address, stats);
            if (!File.Exists(stats))
            {
                failure = $"the app wrote no figures{(peers.Failure is null ? "" : "; peers: " + peers.Failure)}\n{output}";
                return null;
            }

            // Splits at the first space only, so a value may hold spaces itself; a line without a
            // space is dropped, and a repeated name would throw.
            Dictionary<string, string> figures = File.ReadAllLines(stats)
                .Select(line => line.Split(' ', 2))
                .Where(parts => parts.Length == 2)
                .ToDictionary(parts => parts[0], parts => parts[1]);
            // Figures can exist although the clicks missed their target, so the scene number in
            // them must match; a missing entry reads as null and fails too.
            if (figures.GetValueOrDefault("scene") != scene.SceneNumber.ToString(CultureInfo.InvariantCulture))
            {
                failure = $"the window never reached scene {scene.SceneNumber} (its last was {figures.GetValueOrDefault("scene")}){(peers.Failure is null ? "" : "; peers: " + peers.Failure)}";
                return null;
            }

            failure = null;
            return figures;
        }
        finally
        {
            // The process has to be gone before its home folder, which holds its files, is
            // deleted.
            service.Kill(entireProcessTree: true);
            service.WaitForExit();
            Directory.Delete(home, recursive: true);
        }
    }

    private static string RunWindow(string program, WindowScene scene, double seconds, bool wholeRedraws, string home, string address, string stats)
    {
        string measure = seconds.ToString(CultureInfo.InvariantCulture);
        // The time limits are nested: for 30 measured seconds the app is told to quit at 180, and
        // the wait below gives up at 230.
        string quitAfter = (seconds + 150).ToString(CultureInfo.InvariantCulture);
        var script = new StringBuilder();
        script.AppendLine("set -u");
        // Started in the background so that the same script can go on to click and type in the
        // window.
        script.AppendLine($"dotnet \"{program}\" --stats '{stats}' --measure {measure} --measure-scene {scene.SceneNumber} --quit-after {quitAfter}{(wholeRedraws ? " --whole-redraws" : "")} &");
        script.AppendLine("app=$!");
        script.AppendLine("a=$(xdotool search --sync --name '^Quorve$' | head -n 1)");
        script.AppendLine("sleep 1.5");
        foreach (string line in WindowSteps.ToScript(scene.Steps, [home]))
        {
            script.AppendLine(line);
        }

        // Keeps bash alive until the app exits, since xvfb-run takes the virtual screen down when
        // its command ends.
        script.AppendLine("wait \"$app\"");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in (string[])["-a", "-s", "-screen 0 1280x1100x24", "bash", "-c", script.ToString()])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["QUORVE_HOME"] = home;
        start.Environment["QUORVE_Service__Address"] = address;
        foreach ((string key, string value) in scene.Settings ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        // Software rendering under the virtual screen: kept from taking every core, as in the window tests.
        start.Environment["LP_NUM_THREADS"] = "2";
        using Process window = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe would otherwise block it
        // before it could exit.
        Task<string> output = window.StandardOutput.ReadToEndAsync();
        Task<string> errors = window.StandardError.ReadToEndAsync();
        if (!window.WaitForExit(TimeSpan.FromSeconds(seconds + 200)))
        {
            window.Kill(entireProcessTree: true);
        }

        return output.Result + errors.Result;
    }

    /// <summary>The app's own room service process, as a copy of the app starts it, with its log in the home folder.</summary>
    private static Process StartService(string program, string address, string home)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in (string[])[program, "--serve", address])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["QUORVE_HOME"] = home;
        Process service = Process.Start(start)!;
        // Drained and discarded, so the service never stalls on a full pipe.
        _ = service.StandardOutput.ReadToEndAsync();
        _ = service.StandardError.ReadToEndAsync();
        return service;
    }

    private static bool WaitForHealth(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                // GetResult rethrows the original exception rather than an AggregateException,
                // which lets the filter below catch a refused connection or the two-second timeout
                // and try again.
                if (http.GetAsync(address + "/health").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not up yet.
            }

            Thread.Sleep(200);
        }

        return false;
    }
}
