using System.Diagnostics;

namespace Quorve.App.Tests;

/// <summary>Starts the real program, under a virtual screen on Linux, and waits for it to end.</summary>
internal static class AppProcess
{
    public static string ProgramPath
    {
        get
        {
            // The test runs from tests/App.Tests/bin/<configuration>/net10.0; the program sits in the same configuration.
            string testOutput = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            string configuration = Path.GetFileName(Path.GetDirectoryName(testOutput)!);
            string root = Path.GetFullPath(Path.Combine(testOutput, "..", "..", "..", "..", ".."));
            return Path.Combine(root, "src", "App", "bin", configuration, "net10.0", "Quorve.dll");
        }
    }

    public static (int ExitCode, string Output) Run(string home, TimeSpan timeout, params string[] appArguments)
    {
        var start = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux())
        {
            string xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is needed for the window test: apt-get install xvfb");
            start.FileName = xvfb;
            foreach (string argument in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet", ProgramPath, .. appArguments])
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(ProgramPath);
            foreach (string argument in appArguments)
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.Environment["QUORVE_HOME"] = home;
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

        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
}
