using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorve.Bench.Relay;
using Quorve.Realtime.Contracts;
using Quorve.Server;

// Load on the room path and on a bare SignalR group broadcast, in rooms of 4:
//   dotnet run -c Release --project bench/Relay -- --clients N --seconds S [--rate R | --flood] [--warmup W] [--processes P] [--nodes K] [--after A] [--no-bare] [--hostile H] [--node-cores C]
// A runtime setting for the nodes alone goes in the environment as QUORVE_NODE_DOTNET_Name=value, for the load alone as
// QUORVE_LOAD_DOTNET_Name=value, a node setting as QUORVE_Service__Name=value.
// The servers and the clients run in child processes of this program (the clients spread over P of
// them, by default one per 2,000), so each side's CPU and garbage collections are its own. With K nodes
// the room path runs on K nodes clustered on a Redis of the bench's own, each room's members spread over
// them (the bare hub has no cluster, and is left out, as it is with --no-bare). A seconds after the
// clients left, the nodes' resident memory is measured again. With --hostile H, H connections (a process
// of their own) fill rooms and chat channels to their bounds as fast as their rates allow, from before the
// honest clients join until the end of the load; the honest clients also write a room property every 5 s,
// and the bench prints the nodes' heap after a full collection at the end of the load (heap_mb) and what
// the service refused the honest clients (honest_refused). With --node-cores C, node i runs on cores i·C to
// i·C + C − 1 only and everything else (the load, the hostile connections, Redis's caller) on the cores left,
// so that more nodes on one machine are more cores for the service and not fewer for the load.
if (args is ["--serve", string serveKind, ..])
{
    int at = Array.IndexOf(args, "--redis");
    int served = await Serve(serveKind, args.Contains("--unbounded"), at > 0 ? args[at + 1] : null, at > 0 ? args[Array.IndexOf(args, "--cluster") + 1] : "quorve");
    return served;
}

if (args is ["--hostile-load", string hostileAddress, string hostileCount])
{
    await HostileLoad.Run(hostileAddress, int.Parse(hostileCount, CultureInfo.InvariantCulture));
    return 0;
}

if (args is ["--load", string loadKind, string address, string countText, string prefix, ..])
{
    ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
    int count = int.Parse(countText, CultureInfo.InvariantCulture);
    LoadPlan plan = LoadPlan.FromArguments(args, 5);
    if (loadKind == "room")
    {
        RoomLoad.Run(address.Split(','), count, prefix, plan);
    }
    else
    {
        await BareLoad.Run(address, count, prefix, plan);
    }

    return 0;
}

int clients = 400;
double seconds = 10;
double warmup = 15;
double rate = 1;
bool flood = false;
int processes = 0;
int nodes = 1;
double after = 60;
bool bareToo = true;
int hostile = -1;
int nodeCores = 0;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--clients" when int.TryParse(value, out int n) && n >= 4:
            clients = n / 4 * 4;
            i++;
            break;
        case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0:
            seconds = s;
            i++;
            break;
        case "--rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) && r > 0:
            rate = r;
            i++;
            break;
        case "--warmup" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double w) && w >= 0:
            warmup = w;
            i++;
            break;
        case "--processes" when int.TryParse(value, out int p) && p > 0:
            processes = p;
            i++;
            break;
        case "--nodes" when int.TryParse(value, out int k) && k > 0:
            nodes = k;
            i++;
            break;
        case "--after" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double a) && a >= 0:
            after = a;
            i++;
            break;
        case "--hostile" when int.TryParse(value, out int h) && h >= 0:
            hostile = h;
            i++;
            break;
        case "--node-cores" when int.TryParse(value, out int c) && c > 0:
            nodeCores = c;
            i++;
            break;
        case "--flood":
            flood = true;
            break;
        case "--no-bare":
            bareToo = false;
            break;
        default:
            Console.Error.WriteLine("usage: Relay --clients N --seconds S [--rate R | --flood] [--warmup W] [--processes P] [--nodes K] [--after A] [--no-bare] [--hostile H] [--node-cores C]");
            return 2;
    }
}

if (nodeCores > 0 && nodes * nodeCores >= Environment.ProcessorCount)
{
    Console.Error.WriteLine($"--nodes {nodes} --node-cores {nodeCores} leaves none of the {Environment.ProcessorCount} cores for the load");
    return 2;
}

processes = Math.Min(processes > 0 ? processes : (clients + 1999) / 2000, clients / 4);
var room = await RunPath("room", nodes, clients, processes, warmup, seconds, rate, flood, after, hostile, nodeCores);
Console.WriteLine($"clients {clients}");
Console.WriteLine($"nodes {nodes}");
if (nodeCores > 0)
{
    Console.WriteLine($"node_cores {nodeCores}");
    Console.WriteLine(F($"clients_per_node_core {clients / (double)(nodes * nodeCores):F0}"));
}

Console.WriteLine(F($"delivered_per_second {room.PerSecond:F0}"));
Console.WriteLine(F($"p50_ms {room.P50:F2}"));
Console.WriteLine(F($"p99_ms {room.P99:F2}"));
Console.WriteLine($"lost {room.Lost}");
Console.WriteLine(F($"server_cpu_percent {room.Cpu:F0}"));
Console.WriteLine(F($"server_alloc_bytes_per_delivered {room.AllocatedPerDelivery:F0}"));
Console.WriteLine($"server_rss_idle_mb {Mb(room.Memory.Idle)}");
Console.WriteLine($"server_rss_load_mb {Mb(room.Memory.Load)}");
Console.WriteLine(F($"server_rss_after_{after:F0}s_mb {Mb(room.Memory.After)}"));
if (hostile >= 0)
{
    Console.WriteLine($"hostile {hostile}");
    Console.WriteLine($"heap_mb {Mb(room.Heap)}");
    Console.WriteLine($"honest_refused {room.Refused}");
}

if (nodes == 1 && bareToo && hostile < 0 && nodeCores == 0)
{
    var bare = await RunPath("bare", 1, clients, processes, warmup, seconds, rate, flood, -1, -1, 0);
    Console.WriteLine(F($"bare_delivered_per_second {bare.PerSecond:F0}"));
    Console.WriteLine(F($"bare_p99_ms {bare.P99:F2}"));
    Console.WriteLine(F($"ratio {(bare.PerSecond > 0 ? room.PerSecond / bare.PerSecond : 0):F2}"));
}

return 0;

// One figure per node.
static string Mb(double[] perNode) => string.Join(",", perNode.Select(m => m.ToString("F0", CultureInfo.InvariantCulture)));

static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

static async Task<int> Serve(string kind, bool unbounded, string? redis, string cluster)
{
    const string url = "http://127.0.0.1:0";
    if (kind == "room")
    {
        // As the standalone node runs.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        // Above the per-connection rate bound the bench measures the path, not the bound that protects it in service.
        var options = new RealtimeServerOptions
        {
            AllowAnonymous = true,
            Url = url,
            OwnsProcess = true,
            RedisConnection = redis,
            ClusterId = cluster,
            MinimumLevel = LogLevel.Warning,
            RequestsPerSecond = unbounded ? 1_000_000 : Limits.RequestsPerSecond,
            RequestBurst = unbounded ? 1_000_000 : Limits.RequestBurst,
            // The node's "Service" settings, as QUORVE_Service__Name=value, for a run that tries one.
            Configuration = new ConfigurationBuilder().AddEnvironmentVariables("QUORVE_").Build(),
        };
        await using RealtimeServer server = await RealtimeServer.StartAsync(options);
        Console.WriteLine("address " + server.Address);
        await UntilInputCloses();
        return 0;
    }

    WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
    builder.WebHost.UseUrls(url);
    builder.Logging.ClearProviders();
    builder.Services.AddSignalR().AddMessagePackProtocol();
    WebApplication app = builder.Build();
    app.MapHub<BareHub>("/bare");
    await app.StartAsync();
    Console.WriteLine("address " + app.Urls.First());
    await UntilInputCloses();
    await app.StopAsync();
    return 0;
}

// A child ends when the coordinator closes its standard input; "mark" and "report" bracket the load
// window, for the server's own garbage collections in it.
static async Task UntilInputCloses()
{
    using AllocationSampler? sampler = Environment.GetEnvironmentVariable("QUORVE_BENCH_ALLOCATIONS") == "1" ? new AllocationSampler() : null;
    int collections = 0;
    long allocated = 0;
    TimeSpan paused = TimeSpan.Zero;
    string? line;
    while ((line = await Console.In.ReadLineAsync()) is not null)
    {
        if (line == "mark")
        {
            sampler?.Start();
            collections = GC.CollectionCount(0);
            paused = GC.GetTotalPauseDuration();
            allocated = GC.GetTotalAllocatedBytes();
        }
        else if (line == "memory")
        {
            GCMemoryInfo gc = GC.GetGCMemoryInfo();
            using var self = Process.GetCurrentProcess();
            Console.Error.WriteLine(F($"(a node's memory: resident {self.WorkingSet64 / 1e6:F0} MB{Resident()}, managed heap {gc.HeapSizeBytes / 1e6:F0} MB of which {gc.FragmentedBytes / 1e6:F0} MB free, committed {gc.TotalCommittedBytes / 1e6:F0} MB, {GC.CollectionCount(2)} gen2 collections)"));
        }
        else if (line == "heap")
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            Console.WriteLine(F($"heap {GC.GetTotalMemory(forceFullCollection: false)}"));
        }
        else if (line == "report")
        {
            Console.WriteLine(F($"allocated {GC.GetTotalAllocatedBytes() - allocated}"));
            foreach (string top in sampler?.Top(20) ?? [])
            {
                Console.Error.WriteLine("(allocated " + top + ")");
            }

            Console.Error.WriteLine(F($"(the server in the load window: {GC.CollectionCount(0) - collections} garbage collections, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms, allocated {(GC.GetTotalAllocatedBytes() - allocated) / 1e6:F0} MB; heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:F0} MB; the last ephemeral one: gen {GC.GetGCMemoryInfo(GCKind.Ephemeral).Generation}, paused {GC.GetGCMemoryInfo(GCKind.Ephemeral).PauseDurations[0].TotalMilliseconds:F0} ms, promoted {GC.GetGCMemoryInfo(GCKind.Ephemeral).PromotedBytes / 1e6:F0} MB)"));
        }
    }
}

static async Task<(double PerSecond, double P50, double P99, long Lost, double Cpu, (double[] Idle, double[] Load, double[] After) Memory, double[] Heap, long Refused, double AllocatedPerDelivery)> RunPath(string kind, int nodeCount, int clients, int processes, double warmup, double seconds, double rate, bool flood, double after, int hostile, int nodeCores)
{
    bool unbounded = flood || rate > Limits.RequestsPerSecond;
    await using ServiceNodes nodes = ServiceNodes.Start(kind, nodeCount, unbounded, nodeCores);
    // A moment for the nodes to settle after starting, then their footprint before any client.
    await Task.Delay(2000);
    double[] idle = nodes.ResidentMb();
    if (kind == "room")
    {
        Console.Error.WriteLine("(the nodes before any client:)");
        nodes.Tell("memory");
    }
    Process? hostiles = null;
    if (hostile > 0)
    {
        // They start before the honest clients join, so the honest joins meet a node they have been filling.
        hostiles = Children.StartOn(nodes.LoadCores, ["--hostile-load", nodes.Addresses[0], hostile.ToString(CultureInfo.InvariantCulture)]);
        Children.ReadUntil(hostiles, "ready");
    }

    var plan = new LoadPlan(warmup, seconds, rate, flood, Math.Max(1, Environment.ProcessorCount / 2 / processes), Writes: hostile >= 0);
    var loads = new List<Process>();
    int rooms = clients / 4;
    for (int k = 0; k < processes; k++)
    {
        int mine = ((rooms * (k + 1) / processes) - (rooms * k / processes)) * 4;
        loads.Add(Children.StartOn(nodes.LoadCores, ["--load", kind, string.Join(",", nodes.Addresses), mine.ToString(CultureInfo.InvariantCulture), $"c{k}-", .. plan.ToArguments()]));
    }

    foreach (Process load in loads)
    {
        Children.ReadUntil(load, "ready");
    }

    foreach (Process load in loads)
    {
        Children.Tell(load, "go");
    }

    // The first seconds of load settle what connecting left behind (the first collections promote it).
    double[] peak = nodes.ResidentMb();
    await Sample(nodes, peak, warmup);
    nodes.Mark();
    await Sample(nodes, peak, seconds);
    double cpu = nodes.Report(out long allocatedBytes);
    nodes.Tell("memory");
    double[] heap = hostile >= 0 ? nodes.HeapMb() : [];

    var merged = new Dictionary<int, long>();
    double perSecond = 0, clientCpu = 0, paused = 0, passP99 = 0;
    long lost = 0, refused = 0;
    int collections = 0;
    foreach (Process load in loads)
    {
        string[] run = Children.ReadUntil(load, "run ").Split(' ');
        long expected = long.Parse(run[1], CultureInfo.InvariantCulture);
        long delivered = long.Parse(run[2], CultureInfo.InvariantCulture);
        long outOfOrder = long.Parse(run[3], CultureInfo.InvariantCulture);
        double elapsed = double.Parse(run[4], CultureInfo.InvariantCulture);
        perSecond += delivered / elapsed;
        lost += Math.Max(0, expected - delivered) + outOfOrder;
        clientCpu += double.Parse(run[5], CultureInfo.InvariantCulture) / elapsed * 100;
        collections += int.Parse(run[6], CultureInfo.InvariantCulture);
        paused = Math.Max(paused, double.Parse(run[7], CultureInfo.InvariantCulture));
        string? line;
        while ((line = load.StandardOutput.ReadLine()) is not null && line != "end")
        {
            string[] parts = line.Split(' ');
            if (parts[0] == "h")
            {
                int bucket = int.Parse(parts[1], CultureInfo.InvariantCulture);
                merged[bucket] = merged.GetValueOrDefault(bucket) + long.Parse(parts[2], CultureInfo.InvariantCulture);
            }
            else if (parts[0] == "refused")
            {
                refused += long.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            else if (parts[0] == "passes")
            {
                passP99 = Math.Max(passP99, double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }
    }

    Console.Error.WriteLine(F($"({kind}: {processes} client processes, their CPU {clientCpu:F0} %, {collections} collections, the most paused one {paused:F0} ms in all{(kind == "room" ? F($", slowest pass over a process's clients p99 {passP99:F2} ms") : "")})"));
    foreach (Process load in loads)
    {
        load.StandardInput.Close();
    }

    if (hostiles is not null)
    {
        hostiles.StandardInput.Close();
        Console.Error.WriteLine($"(hostile connections: writes, refusals, chat messages: {Children.ReadUntil(hostiles, "hostile ")["hostile ".Length..]})");
        Children.End(hostiles, 15_000);
    }

    foreach (Process load in loads)
    {
        if (!load.WaitForExit(15_000))
        {
            load.Kill(entireProcessTree: true);
        }
    }

    double[] left = [];
    if (after >= 0)
    {
        // Every client has gone; the nodes' rooms close with their last member.
        await nodes.UntilEmptyAsync();
        await Task.Delay(TimeSpan.FromSeconds(after));
        left = nodes.ResidentMb();
        Console.Error.WriteLine(F($"(the nodes {after:F0} s after the last client left:)"));
        nodes.Tell("memory");
    }

    var (p50, p99) = Deliveries.Percentiles(merged);
    // What the nodes allocated in the measured window for each message they delivered in it.
    double allocatedPerDelivery = perSecond > 0 ? allocatedBytes / (perSecond * seconds) : 0;
    return (perSecond, p50, p99, lost, cpu, (idle, peak, left), heap, refused, allocatedPerDelivery);
}

// What of the resident memory is the process's own (anonymous) and what is mapped files (the runtime's and the
// program's code), where the system says.
static string Resident()
{
    const string status = "/proc/self/status";
    if (!File.Exists(status))
    {
        return "";
    }

    var kb = File.ReadLines(status).Where(l => l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal))
        .ToDictionary(l => l[..7], l => long.Parse(l[8..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
    return F($" ({kb.GetValueOrDefault("RssAnon") / 1e3:F0} MB its own, {kb.GetValueOrDefault("RssFile") / 1e3:F0} MB mapped files)");
}

// Samples the nodes' resident memory twice a second for that long, keeping each node's highest.
static async Task Sample(ServiceNodes nodes, double[] peak, double seconds)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed.TotalSeconds < seconds)
    {
        await Task.Delay(TimeSpan.FromSeconds(Math.Min(0.5, Math.Max(0.01, seconds - watch.Elapsed.TotalSeconds))));
        double[] now = nodes.ResidentMb();
        for (int i = 0; i < peak.Length; i++)
        {
            peak[i] = Math.Max(peak[i], now[i]);
        }
    }
}
