using System.Diagnostics;
using System.Text;
using Quorve.TestSupport;

namespace Quorve.App.Tests;

/// <summary>
/// Two copies of the real program under one virtual screen, each with its own home folder, side by
/// side so a click reaches the window it is meant for. They share a service address of their own,
/// so the first copy starts the embedded service there and the second finds it.
/// </summary>
internal static class TwoApps
{
    /// <summary>
    /// Starts the first copy, then the second, and plays the steps: "a click X Y" or "b type TEXT"
    /// (canvas units of that copy's window), "a drag X1 Y1 X2 Y2", "a key KEY", "wait SECONDS", or "repeat SECONDS COUNT LINE" ... "end":
    /// the steps between, again and again until both logs hold LINE COUNT times or SECONDS ran out;
    /// "b crash" kills the second copy and "b start" starts it again on its home.
    /// Each copy quits after <paramref name="quitAfter"/>.
    /// </summary>
    public static (int ExitA, int ExitB, string Output) Run(string homeA, string homeB, double quitAfter, string[] steps, TimeSpan timeout) =>
        Run(homeA, homeB, quitAfter, steps, timeout, "http://127.0.0.1:" + FreePort(), starterHome: null);

    /// <summary>
    /// As the other, at <paramref name="address"/>; with <paramref name="starterHome"/>, a copy of that home
    /// starts first, and once it has started the service process it is killed (SIGKILL, as a crash or a
    /// task manager would), before the two copies start: they find the service it left behind.
    /// </summary>
    public static (int ExitA, int ExitB, string Output) Run(string homeA, string homeB, double quitAfter, string[] steps, TimeSpan timeout, string address, string? starterHome)
    {
        var script = new StringBuilder();
        script.AppendLine("set -u");
        // The services the copies start outlive them; a short idle time has them gone soon after the test.
        script.AppendLine($"export QUORVE_Service__IdleStopMinutes={ServiceIdleMinutes}");
        string quit = quitAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (starterHome is not null)
        {
            script.AppendLine($"{CrashReport.ShellPrefix(starterHome)} QUORVE_HOME='{starterHome}' QUORVE_Service__Address='{address}' dotnet \"{AppProcess.ProgramPath}\" --quit-after {quit} &");
            script.AppendLine("starter=$!");
            script.AppendLine($"for i in $(seq 300); do grep -q -F 'started the local room service' '{starterHome}/quorve.log' 2>/dev/null && break; sleep 0.2; done");
            script.AppendLine("kill -KILL \"$starter\"; wait \"$starter\"; echo \"starter exit code: $?\"");
            // Its window goes with its connection to the X server; the first copy's search must not find it.
            script.AppendLine("sleep 1");
        }

        script.AppendLine($"{CrashReport.ShellPrefix(homeA)} QUORVE_HOME='{homeA}' QUORVE_Service__Address='{address}' dotnet \"{AppProcess.ProgramPath}\" --quit-after {quit} &");
        script.AppendLine("appA=$!");
        script.AppendLine("a=$(xdotool search --sync --name '^Quorve$' | head -n 1)");
        // The second copy starts once the first has its service up, as a friend's copy would find it.
        script.AppendLine("sleep 4");
        string startB = $"{CrashReport.ShellPrefix(homeB)} QUORVE_HOME='{homeB}' QUORVE_Service__Address='{address}' dotnet \"{AppProcess.ProgramPath}\" --quit-after {quit} & appB=$!; "
            + "for i in $(seq 100); do b=$(xdotool search --name '^Quorve$' | grep -v \"^$a$\" | head -n 1); [ -n \"$b\" ] && break; sleep 0.2; done";
        script.AppendLine(startB);
        // Each window opens in the middle of the screen, over the other: side by side, neither covers the other.
        script.AppendLine("xdotool windowmove \"$a\" 0 0; xdotool windowmove \"$b\" 640 0");
        script.AppendLine("sleep 2");
        // Once more: a window that was still opening may have put itself back in the middle, over the
        // other's right-hand side, where that one's clicks would then land on it.
        script.AppendLine("xdotool windowmove --sync \"$a\" 0 0; xdotool windowmove --sync \"$b\" 640 0");
        foreach (string step in steps)
        {
            script.AppendLine(step switch
            {
                // The second copy dies as a crash or a task manager would end it (SIGKILL), then starts
                // again on the same home, its window where the first one was.
                "b crash" => "kill -KILL \"$appB\"; wait \"$appB\"; echo \"b crash exit code: $?\"",
                "b start" => startB + "; sleep 2; xdotool windowmove --sync \"$b\" 640 0",
                _ => string.Join('\n', WindowSteps.ToScript([step], [homeA, homeB])),
            });
        }

        script.AppendLine("wait \"$appA\"; ea=$?; wait \"$appB\"; eb=$?; echo \"exit codes: $ea $eb\"");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in (string[])["-a", "-s", "-screen 0 1280x1100x24", "bash", "-c", script.ToString()])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["LP_NUM_THREADS"] = "2";
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the two copies did not finish within {timeout.TotalSeconds} s");
        }

        string all = output.Result + errors.Result + CrashReport.Describe(homeA, homeB);
        string[] codes = all.Split('\n').LastOrDefault(l => l.StartsWith("exit codes: ", StringComparison.Ordinal))?["exit codes: ".Length..].Split(' ') ?? ["-1", "-1"];
        return (int.Parse(codes[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(codes[1], System.Globalization.CultureInfo.InvariantCulture), all);
    }

    /// <summary>How long the service process a test's copy started keeps serving with no client.</summary>
    internal const string ServiceIdleMinutes = "1";

    internal static int FreePort() => FreePorts.BelowEphemeralRange();
}
