using System.Diagnostics;
using Quorve.TestSupport;

namespace Quorve.App.Tests;

/// <summary>Starts the real program, under a virtual screen on Linux, and waits for it to end.</summary>
internal static class AppProcess
{
    public static string ProgramPath => WindowSteps.ProgramPath(AppContext.BaseDirectory);

    public static (int ExitCode, string Output) Run(string home, TimeSpan timeout, params string[] appArguments) =>
        Run(home, timeout, ["dotnet", ProgramPath, .. appArguments], direct: false);

    private static (int ExitCode, string Output) Run(string home, TimeSpan timeout, string[] command, bool direct)
    {
        var start = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux())
        {
            string xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is needed for the window test: apt-get install xvfb");
            start.FileName = xvfb;
            foreach (string argument in (string[])["-a", "-s", "-screen 0 1280x1100x24", .. command])
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            if (direct)
            {
                throw new PlatformNotSupportedException("driving the window needs xdotool under a virtual X screen");
            }

            start.FileName = command[0];
            foreach (string argument in command[1..])
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.Environment["QUORVE_HOME"] = home;
        start.Environment["QUORVE_Service__IdleStopMinutes"] = TwoApps.ServiceIdleMinutes;
        CrashReport.Enable(start.Environment, home);
        // Software rendering under the virtual screen: keep it from taking every core.
        start.Environment["LP_NUM_THREADS"] = "2";
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish within {timeout.TotalSeconds} s");
        }

        return (process.ExitCode, output.Result + errors.Result + CrashReport.Describe(home));
    }

    /// <summary>
    /// Runs the app under a virtual screen and plays a script of xdotool steps against its window:
    /// "click X Y" (canvas units, the window opens at the canvas size), "type TEXT", "key KEY", "wait SECONDS", "close" (the window's close request),
    /// or "repeat SECONDS LINE" ... "end": the steps between, again and again until the log holds LINE or
    /// SECONDS ran out, so a press that a busy frame lost or a slow load does not leave the script behind.
    /// </summary>
    public static (int ExitCode, string Output) RunWithInput(string home, TimeSpan timeout, string[] steps, params string[] appArguments)
    {
        var script = new System.Text.StringBuilder();
        script.AppendLine("set -u");
        script.Append("dotnet \"").Append(ProgramPath).Append('"');
        foreach (string argument in appArguments)
        {
            script.Append(" '").Append(argument.Replace("'", "'\\''", StringComparison.Ordinal)).Append('\'');
        }

        script.AppendLine(" &");
        script.AppendLine("app=$!");
        script.AppendLine("window=$(xdotool search --sync --name '^Quorve$' | head -n 1)");
        script.AppendLine("sleep 1.5");
        foreach (string step in steps)
        {
            string[] parts = step.Split(' ', 2);
            script.AppendLine(parts[0] switch
            {
                "repeat" when parts[1].Split(' ', 2) is [string seconds, string line] =>
                    WindowSteps.RepeatUntil(seconds, $"grep -q -F '{line}' \"$QUORVE_HOME/quorve.log\" 2>/dev/null"),
                "end" => "done",
                // A click that presses and releases in one frame is lost: hold the button a little.
                "click" => $"xdotool mousemove --window \"$window\" {parts[1]}; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4",
                "type" => $"xdotool type --delay 60 '{parts[1]}'; sleep 0.3",
                "key" => $"xdotool keydown {parts[1]}; sleep 0.2; xdotool keyup {parts[1]}; sleep 0.3",
                "wait" => $"sleep {parts[1]}",
                "close" => CloseRequest.Step(),
                _ => throw new ArgumentException("unknown step " + step),
            });
        }

        script.AppendLine("wait \"$app\"");
        script.AppendLine("code=$?");
        script.AppendLine(CloseRequest.Ended());
        script.AppendLine("exit $code");
        return Run(home, timeout, ["bash", "-c", script.ToString()], direct: true);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
