using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Quorve.Bench.Relay;

/// <summary>
/// The service under load: one node, or several on a Redis of their own (started here, on a free port),
/// each in a child process; their addresses, resident memory and CPU.
/// </summary>
public sealed class ServiceNodes : IAsyncDisposable
{
    private readonly List<Process> m_Nodes;
    private readonly Process? m_Redis;
    private TimeSpan[] m_CpuMark = [];
    private Stopwatch m_Wall = new();

    private ServiceNodes(List<Process> nodes, string[] addresses, Process? redis)
    {
        m_Nodes = nodes;
        Addresses = addresses;
        m_Redis = redis;
    }

    public string[] Addresses { get; }

    /// <summary>
    /// Starts <paramref name="count"/> nodes; with <paramref name="nodeCores"/> above 0, node i runs on cores
    /// i·C to i·C + C − 1 only, and <see cref="LoadCores"/> names the cores left for everything else.
    /// </summary>
    public static ServiceNodes Start(string kind, int count, bool unbounded, int nodeCores = 0)
    {
        Process? redis = null;
        string[] cluster = [];
        if (count > 1)
        {
            int port = Quorve.Server.LoopbackPort.Free();
            // Redis runs beside the load, off the nodes' own cores.
            bool pinned = nodeCores > 0;
            var start = new ProcessStartInfo(pinned ? "taskset" : "redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
            string[] prefix = pinned ? ["-c", F($"{count * nodeCores}-{Environment.ProcessorCount - 1}"), "redis-server"] : [];
            foreach (string a in (string[])[.. prefix, "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
            {
                start.ArgumentList.Add(a);
            }

            redis = Process.Start(start) ?? throw new InvalidOperationException("--nodes above 1 needs redis-server");
            redis.OutputDataReceived += (_, _) => { };
            redis.BeginOutputReadLine();
            UntilListening(port);
            cluster = ["--redis", $"127.0.0.1:{port}", "--cluster", "bench-" + Guid.NewGuid().ToString("N")[..8]];
        }

        var nodes = new List<Process>();
        for (int i = 0; i < count; i++)
        {
            string? cores = nodeCores > 0 ? F($"{i * nodeCores}-{((i + 1) * nodeCores) - 1}") : null;
            nodes.Add(Children.StartOn(cores, ["--serve", kind, .. unbounded ? ["--unbounded"] : Array.Empty<string>(), .. cluster]));
        }

        string[] addresses = [.. nodes.Select(n => Children.ReadUntil(n, "address ")["address ".Length..].Trim())];
        return new ServiceNodes(nodes, addresses, redis) { LoadCores = nodeCores > 0 ? F($"{count * nodeCores}-{Environment.ProcessorCount - 1}") : null };
    }

    /// <summary>The cores the load processes run on when the nodes are pinned to cores of their own; null when nothing is pinned.</summary>
    public string? LoadCores { get; private init; }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each node's resident memory now, in MB.</summary>
    public double[] ResidentMb() => [.. m_Nodes.Select(n =>
    {
        n.Refresh();
        return n.WorkingSet64 / 1e6;
    })];

    /// <summary>Sends a line to every node ("memory": each reports its heap on standard error).</summary>
    public void Tell(string line)
    {
        foreach (Process node in m_Nodes)
        {
            Children.Tell(node, line);
        }
    }

    /// <summary>Each node's managed heap after a full compacting collection, in MB.</summary>
    public double[] HeapMb()
    {
        Tell("heap");
        return [.. m_Nodes.Select(n => long.Parse(Children.ReadUntil(n, "heap ")["heap ".Length..], CultureInfo.InvariantCulture) / 1e6)];
    }

    /// <summary>Marks the start of the measured window, for the nodes' own garbage collections and CPU.</summary>
    public void Mark()
    {
        foreach (Process node in m_Nodes)
        {
            Children.Tell(node, "mark");
        }

        m_CpuMark = [.. m_Nodes.Select(n => n.TotalProcessorTime)];
        m_Wall = Stopwatch.StartNew();
    }

    /// <summary>The nodes' CPU since the mark, in percent of one core, all nodes together; each node reports its collections.</summary>
    public double Report() => Report(out _);

    /// <summary>
    /// The nodes' CPU since the mark, in percent of one core, all nodes together, and in
    /// <paramref name="allocated"/> the bytes they allocated since (the runtime's own count); each node
    /// reports its collections.
    /// </summary>
    public double Report(out long allocated)
    {
        double cpu = 0;
        allocated = 0;
        for (int i = 0; i < m_Nodes.Count; i++)
        {
            cpu += (m_Nodes[i].TotalProcessorTime - m_CpuMark[i]).TotalSeconds / m_Wall.Elapsed.TotalSeconds * 100;
            Children.Tell(m_Nodes[i], "report");
            allocated += long.Parse(Children.ReadUntil(m_Nodes[i], "allocated ")["allocated ".Length..], CultureInfo.InvariantCulture);
        }

        return cpu;
    }

    /// <summary>Waits until no node holds a connection (their health replies say), a minute at most.</summary>
    public async Task UntilEmptyAsync()
    {
        using var http = new HttpClient();
        var watch = Stopwatch.StartNew();
        foreach (string address in Addresses)
        {
            while (watch.Elapsed.TotalSeconds < 60)
            {
                Quorve.Server.HealthReply? health = await http.GetFromJsonAsync<Quorve.Server.HealthReply>(address.TrimEnd('/') + "/health");
                if (health is null || health.Connections == 0)
                {
                    break;
                }

                await Task.Delay(200);
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        foreach (Process node in m_Nodes)
        {
            Children.End(node, 20_000);
        }

        if (m_Redis is not null && !m_Redis.HasExited)
        {
            m_Redis.Kill();
            m_Redis.WaitForExit();
        }

        return ValueTask.CompletedTask;
    }

    private static void UntilListening(int port)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            using var probe = new TcpClient();
            try
            {
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (watch.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(50);
            }
        }
    }
}
