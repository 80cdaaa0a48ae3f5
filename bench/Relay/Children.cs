using System.Diagnostics;

namespace Quorve.Bench.Relay;

/// <summary>The bench's child processes: this program again, in another role, with a line protocol on its standard streams.</summary>
public static class Children
{
    private const string NodeOnly = "QUORVE_NODE_";
    private const string LoadOnly = "QUORVE_LOAD_";

    public static Process Start(params string[] arguments) => StartOn(null, arguments);

    /// <summary>Starts a child on the given cores only ("0-2", as taskset reads them), or on any when null.</summary>
    public static Process StartOn(string? cores, params string[] arguments)
    {
        var start = new ProcessStartInfo(cores is null ? "dotnet" : "taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (cores is not null)
        {
            // Pinned from its first instruction: the runtime sizes its thread pool and its server
            // collector's heaps by the cores it may use.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(typeof(Children).Assembly.Location);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        // Servers, and processes holding thousands of clients, collect garbage as a deployed node does.
        start.Environment["DOTNET_gcServer"] = "1";
        // Thread-pool threads sleep as soon as they run out of work instead of spinning for more: thousands of
        // connections each with a trickle of messages would otherwise keep every core busy spinning.
        start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        // A runtime setting tried on the nodes alone, or on the load alone: QUORVE_NODE_DOTNET_GCgen0size=… is
        // the nodes' DOTNET_GCgen0size, QUORVE_LOAD_DOTNET_GCgen0size=… the load processes'.
        string only = arguments is ["--serve", ..] ? NodeOnly : LoadOnly;
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if (e.Key is string key && key.StartsWith(only, StringComparison.Ordinal))
            {
                start.Environment[key[only.Length..]] = e.Value as string;
            }
        }

        return Process.Start(start)!;
    }

    public static string ReadUntil(Process child, string prefix)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null && !line.StartsWith(prefix, StringComparison.Ordinal))
        {
        }

        return line ?? throw new InvalidOperationException($"a child process ended before it said \"{prefix}\"");
    }

    public static void Tell(Process child, string line)
    {
        child.StandardInput.WriteLine(line);
        child.StandardInput.Flush();
    }

    /// <summary>Closes the child's input, which ends it, and waits; one that does not end is killed.</summary>
    public static void End(Process child, int waitMs)
    {
        child.StandardInput.Close();
        if (!child.WaitForExit(waitMs))
        {
            child.Kill(entireProcessTree: true);
        }
    }
}
