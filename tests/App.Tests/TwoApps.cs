using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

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
    /// the steps between, again and again until both logs hold LINE COUNT times or SECONDS ran out.
    /// Each copy quits after <paramref name="quitAfter"/>.
    /// </summary>
    public static (int ExitA, int ExitB, string Output) Run(string homeA, string homeB, double quitAfter, string[] steps, TimeSpan timeout) =>
        Run(homeA, homeB, quitAfter, steps, timeout, "http://127.0.0.1:" + FreePort(), starterHome: null);

    /// <summary>
    /// As the other, at <paramref name="address"/>; with <paramref name="starterHome"/>, a copy of that home
    /// starts first, and once it has started the service process it is killed (SIGKILL, as a crash or a
    /// task manager would), before the two copies start: they find the service it left behind.
    /// </summary>
    public static (int ExitA, int ExitB, string Output) Run(string homeA, string homeB, double quitAfter, string[] steps, TimeSpan timeout, string address, string? starterHome, IReadOnlyDictionary<string, string>? settings = null)
    {
        var script = new StringBuilder();
        script.AppendLine("set -u");
        // Settings the copies have otherwise, as the app reads them from its environment ("Lobby:X" as QUORVE_Lobby__X).
        foreach ((string key, string value) in settings ?? new Dictionary<string, string>())
        {
            script.AppendLine($"export QUORVE_{key.Replace(":", "__", StringComparison.Ordinal)}='{value}'");
        }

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
        script.AppendLine($"{CrashReport.ShellPrefix(homeB)} QUORVE_HOME='{homeB}' QUORVE_Service__Address='{address}' dotnet \"{AppProcess.ProgramPath}\" --quit-after {quit} &");
        script.AppendLine("appB=$!");
        script.AppendLine("for i in $(seq 100); do b=$(xdotool search --name '^Quorve$' | grep -v \"^$a$\" | head -n 1); [ -n \"$b\" ] && break; sleep 0.2; done");
        // Each window opens in the middle of the screen, over the other: side by side, neither covers the other.
        script.AppendLine("xdotool windowmove \"$a\" 0 0; xdotool windowmove \"$b\" 640 0");
        script.AppendLine("sleep 2");
        // Once more: a window that was still opening may have put itself back in the middle, over the
        // other's right-hand side, where that one's clicks would then land on it.
        script.AppendLine("xdotool windowmove --sync \"$a\" 0 0; xdotool windowmove --sync \"$b\" 640 0");
        // A press is held 0.2 s: the window reads the mouse once a frame, and a press and release that
        // both fall between two reads of a busy frame would be no click at all.
        foreach (string step in steps)
        {
            string[] parts = step.Split(' ', 3);
            script.AppendLine(parts switch
            {
                ["wait", string seconds] => $"sleep {seconds}",
                // Repeats the steps up to "end" until each copy's log has the line at least that often, or the seconds ran out.
                ["repeat", string seconds, string rest] when rest.Split(' ', 2) is [string count, string line] =>
                    AppProcess.RepeatUntil(seconds, $"[ \"$(grep -c -F '{line}' '{homeA}/quorve.log')\" -ge {count} ] && [ \"$(grep -c -F '{line}' '{homeB}/quorve.log')\" -ge {count} ]"),
                ["end"] => "done",
                [string who, "key", string key] => $"xdotool windowfocus --sync \"${who}\"; xdotool keydown {key}; sleep 0.2; xdotool keyup {key}; sleep 0.3",
                [string who, "click", string at] => $"xdotool windowfocus --sync \"${who}\"; xdotool mousemove --window \"${who}\" {at}; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4",
                // Presses on one point, moves there in steps as a hand does, and lets go on the other.
                [string who, "drag", string points] when points.Split(' ') is [string x1, string y1, string x2, string y2] =>
                    $"xdotool windowfocus --sync \"${who}\"; xdotool mousemove --window \"${who}\" {x1} {y1}; xdotool mousedown 1; sleep 0.1; "
                    + $"xdotool mousemove --window \"${who}\" $(( ({x1}+{x2})/2 )) $(( ({y1}+{y2})/2 )); sleep 0.1; "
                    + $"xdotool mousemove --window \"${who}\" {x2} {y2}; sleep 0.1; xdotool mouseup 1; sleep 0.4",
                [string who, "type", string text] => $"xdotool windowfocus --sync \"${who}\"; xdotool type --delay 60 '{text}'; sleep 0.3",
                _ => throw new ArgumentException("unknown step " + step),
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

    /// <summary>
    /// A free port below the system's ephemeral range. The first copy binds it seconds later, and an
    /// ephemeral port free now may by then be the local end of any outgoing connection of the tests
    /// running beside this one; a port below the range is only ever taken by a listener that asks for it.
    /// </summary>
    internal static int FreePort()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int port = Random.Shared.Next(20000, 32000);
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another.
            }
        }

        throw new InvalidOperationException("no free port between 20000 and 32000");
    }
}
