/*
 * Starts a program, gathers both its output streams while it runs, and kills its whole process
 * tree if the timeout passes.
 */
using System.Diagnostics;

namespace Quorve.Tools.Soak;

/// <summary>Runs a command to its end and gives what it wrote.</summary>
internal static class Shell
{
    public static string Run(string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            // Passed as a list, so a whole script stays one argument without quoting.
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        // Both reads start before the wait: a child blocked on a full pipe would never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Children holding the pipes open would keep the reads below from ending.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return output.Result + errors.Result + $"\n(the round did not end within {timeout.TotalSeconds} s and was stopped)";
        }

        return output.Result + errors.Result;
    }
}
