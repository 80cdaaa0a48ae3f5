using System.Diagnostics;

namespace Quorve.Bench.Lobby;

/// <summary>The service node in a child process (this program again, with "--serve"), so its CPU and collections are its own.</summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process m_Process;

    private NodeProcess(Process process, string address)
    {
        m_Process = process;
        Address = address;
    }

    public string Address { get; }

    public TimeSpan Cpu
    {
        get
        {
            m_Process.Refresh();
            return m_Process.TotalProcessorTime;
        }
    }

    public static NodeProcess Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(NodeProcess).Assembly.Location);
        start.ArgumentList.Add("--serve");
        // As a deployed node runs: server collections, and thread-pool threads that sleep rather than spin for work.
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        Process process = Process.Start(start) ?? throw new InvalidOperationException("the node process did not start");
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("address ", StringComparison.Ordinal))
        {
        }

        return line is null
            ? throw new InvalidOperationException("the node process ended before it gave its address")
            : new NodeProcess(process, line["address ".Length..].Trim());
    }

    /// <summary>Closes the node's input, which stops it; one that does not stop within 20 s is killed.</summary>
    public void Dispose()
    {
        m_Process.StandardInput.Close();
        if (!m_Process.WaitForExit(20_000))
        {
            m_Process.Kill(entireProcessTree: true);
        }

        m_Process.Dispose();
    }
}
