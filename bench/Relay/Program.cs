using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorve.Bench.Relay;
using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Server;

// Load on the room path and on a bare SignalR group broadcast, in rooms of 4:
//   dotnet run -c Release --project bench/Relay -- --clients N --seconds S [--rate R | --flood]
// The servers run in child processes of this program, so their CPU share is their own.
if (args.Length >= 2 && args[0] == "--serve")
{
    int served = await Serve(args[1], args.Length > 2 && args[2] == "--unbounded");
    Console.Error.WriteLine(F($"({args[1]} server's garbage collections: {GC.CollectionCount(0)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all, from its start)"));
    return served;
}

int clients = 400;
double seconds = 10;
double rate = 1;
bool flood = false;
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
        case "--flood":
            flood = true;
            break;
        default:
            Console.Error.WriteLine("usage: Relay --clients N --seconds S [--rate R | --flood]");
            return 2;
    }
}

ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
var room = await RunRoomPath(clients, seconds, rate, flood);
var bare = await RunBare(clients, seconds, rate, flood);
Console.WriteLine($"clients {clients}");
Console.WriteLine(F($"delivered_per_second {room.PerSecond:F0}"));
Console.WriteLine(F($"p50_ms {room.P50:F2}"));
Console.WriteLine(F($"p99_ms {room.P99:F2}"));
Console.WriteLine($"lost {room.Lost}");
Console.WriteLine(F($"server_cpu_percent {room.Cpu:F0}"));
Console.WriteLine(F($"bare_delivered_per_second {bare.PerSecond:F0}"));
Console.WriteLine(F($"bare_p99_ms {bare.P99:F2}"));
Console.WriteLine(F($"ratio {(bare.PerSecond > 0 ? room.PerSecond / bare.PerSecond : 0):F2}"));
return 0;

static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

static async Task<int> Serve(string kind, bool unbounded)
{
    const string url = "http://127.0.0.1:0";
    if (kind == "room")
    {
        // A flood measures the path, not the per-connection rate bound that protects it in service.
        var options = new RealtimeServerOptions
        {
            Url = url,
            MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            RequestsPerSecond = unbounded ? 1_000_000 : Quorve.Realtime.Contracts.Limits.RequestsPerSecond,
            RequestBurst = unbounded ? 1_000_000 : Quorve.Realtime.Contracts.Limits.RequestBurst,
        };
        await using RealtimeServer server = await RealtimeServer.StartAsync(options);
        Console.WriteLine("address " + server.Address);
        try
        {
            await Task.Delay(Timeout.Infinite, Exit());
        }
        catch (TaskCanceledException)
        {
        }

        return 0;
    }

    WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
    builder.WebHost.UseUrls(url);
    builder.Logging.ClearProviders();
    builder.Services.AddSignalR().AddMessagePackProtocol();
    WebApplication app = builder.Build();
    app.MapHub<BareHub>("/bare");
    await app.StartAsync();
    string bound = app.Urls.First();
    Console.WriteLine("address " + bound);
    try
    {
        await Task.Delay(Timeout.Infinite, Exit());
    }
    catch (TaskCanceledException)
    {
    }

    await app.StopAsync();
    return 0;
}

static CancellationToken Exit()
{
    // The child ends when the bench closes its standard input.
    var stop = new CancellationTokenSource();
    _ = Task.Run(() =>
    {
        Console.In.ReadToEnd();
        stop.Cancel();
    });
    return stop.Token;
}

static (Process Child, string Address) StartChild(string kind, bool unbounded = false)
{
    var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    // The servers collect garbage as a deployed node does (server GC), not as this client-side program does.
    start.Environment["DOTNET_gcServer"] = "1";
    start.ArgumentList.Add(typeof(Deliveries).Assembly.Location);
    start.ArgumentList.Add("--serve");
    start.ArgumentList.Add(kind);
    if (unbounded)
    {
        start.ArgumentList.Add("--unbounded");
    }

    Process child = Process.Start(start)!;
    string? line;
    while ((line = child.StandardOutput.ReadLine()) is not null && !line.StartsWith("address ", StringComparison.Ordinal))
    {
    }

    return (child, line?["address ".Length..].Trim() ?? throw new InvalidOperationException("the server child did not start"));
}

static async Task<(double PerSecond, double P50, double P99, long Lost, double Cpu)> RunRoomPath(int clients, double seconds, double rate, bool flood)
{
    // Above the per-connection rate bound the bench measures the path, not the bound that protects it.
    (Process child, string address) = StartChild("room", unbounded: flood || rate > Quorve.Realtime.Contracts.Limits.RequestsPerSecond);
    var deliveries = new Deliveries();
    var phones = new List<(Runtime Runtime, SignalRMultiplayerClient Client)>();
    for (int i = 0; i < clients; i++)
    {
        var runtime = new Runtime();
        runtime.RegisterScene(0, _ => { });
        runtime.LoadSceneNow(0);
        var client = new SignalRMultiplayerClient(runtime) { NickName = "p" + i };
        runtime.Multiplayer = client;
        phones.Add((runtime, client));
    }

    // Connecting and joining happen in waves so the server is not asked for thousands at once.
    for (int wave = 0; wave < clients; wave += 200)
    {
        var slice = phones.Skip(wave).Take(200).ToList();
        foreach (var p in slice)
        {
            p.Client.ConnectUsingSettings(new ServiceSettings(address, "quorve", "bench"));
        }

        PumpUntil(slice, p => p.Client.IsConnectedAndReady, 60);
        for (int i = 0; i < slice.Count; i++)
        {
            slice[i].Client.JoinOrCreateRoom("room" + ((wave + i) / 4), new RoomOptions { MaxPlayers = 4 });
        }

        PumpUntil(slice, p => p.Client.InRoom, 60);
    }

    PumpUntil(phones, p => p.Client.CurrentRoom!.PlayerCount == 4, 60);
    for (int i = 0; i < phones.Count; i++)
    {
        int receiver = i;
        phones[i].Client.RegisterView(1, new Receiver((sender, seq, ticks, measure) => deliveries.Record(receiver, sender, seq, ticks, measure)));
    }

    long expected = 0;
    TimeSpan cpuBefore = child.TotalProcessorTime;
    TimeSpan ownBefore = Process.GetCurrentProcess().TotalProcessorTime;
    TimeSpan pausedBefore = GC.GetTotalPauseDuration();
    int gcsBefore = GC.CollectionCount(0);
    var wall = Stopwatch.StartNew();
    double interval = flood ? 0 : 1.0 / rate;
    var next = new double[phones.Count];
    var sent = new long[phones.Count];
    var random = new Random(1);
    for (int i = 0; i < next.Length; i++)
    {
        next[i] = random.NextDouble() * interval;
    }

    int workers = int.TryParse(Environment.GetEnvironmentVariable("W"), out int w0) ? w0 : Math.Max(1, Environment.ProcessorCount / 2);
    var passes = new List<double>[workers];
    var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(() =>
    {
        long mine = 0;
        passes[w] = [];
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            double now = wall.Elapsed.TotalSeconds;
            long passStart = Stopwatch.GetTimestamp();
            bool sentAny = false;
            for (int i = w; i < phones.Count; i += workers)
            {
                var (runtime, client) = phones[i];
                if (flood ? sent[i] - (deliveries.Delivered / Math.Max(1, phones.Count) / 3) < 64 : now >= next[i])
                {
                    client.Rpc(1, "Move", Quorve.Platform.RpcTarget.Others, client.LocalPlayer!.ActorNumber, ++sent[i], Stopwatch.GetTimestamp());
                    next[i] += interval;
                    mine += 3;
                    sentAny = true;
                }

                runtime.Tick(Runtime.DefaultFrame);
            }

            passes[w].Add(Stopwatch.GetElapsedTime(passStart).TotalMilliseconds);
            // A pass that sent nothing leaves the cores to the deliveries, as the bare clients' awaits do.
            if (!flood || !sentAny)
            {
                Thread.Sleep(1);
            }
        }

        return mine;
    })).ToArray();
    foreach (var t in tasks)
    {
        expected += await t;
    }

    double elapsed = wall.Elapsed.TotalSeconds;
    double cpu = (child.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed * 100;
    Console.Error.WriteLine(F($"(clients' own CPU during the room run: {(Process.GetCurrentProcess().TotalProcessorTime - ownBefore).TotalSeconds / elapsed * 100:F0} %)"));
    Console.Error.WriteLine(F($"(clients' garbage collections: {GC.CollectionCount(0) - gcsBefore}, paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F0} ms in all)"));
    var passTimes = passes.SelectMany(p => p).Order().ToList();
    Console.Error.WriteLine(F($"(a pass over the clients, sending and running their frames: p50 {passTimes[passTimes.Count / 2]:F2} ms, p99 {passTimes[(int)(passTimes.Count * 0.99)]:F2} ms)"));
    // What is still on its way may arrive: wait until deliveries stop, five seconds at most.
    for (int quiet = 0, waited = 0; quiet < 3 && waited < 50; waited++)
    {
        long before = deliveries.Delivered;
        PumpFor(phones, 0.1);
        quiet = deliveries.Delivered == before ? quiet + 1 : 0;
    }

    long delivered = deliveries.Delivered;
    var (p50, p99) = deliveries.Percentiles();
    foreach (var p in phones)
    {
        p.Client.Dispose();
    }

    child.StandardInput.Close();
    child.WaitForExit(10_000);
    child.Kill(entireProcessTree: true);
    return (delivered / elapsed, p50, p99, Math.Max(0, expected - delivered) + deliveries.OutOfOrder, cpu);
}

static async Task<(double PerSecond, double P99)> RunBare(int clients, double seconds, double rate, bool flood)
{
    (Process child, string address) = StartChild("bare");
    var deliveries = new Deliveries();
    var connections = new List<HubConnection>();
    for (int i = 0; i < clients; i++)
    {
        int receiver = i;
        // Connected as the client library connects: WebSockets without the negotiate request.
        HubConnection c = new HubConnectionBuilder()
            .WithUrl(address.TrimEnd('/') + "/bare", o =>
            {
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .AddMessagePackProtocol()
            .Build();
        c.On<int, long, long>("Message", (sender, seq, ticks) => deliveries.Record(receiver, sender, seq, ticks, true));
        connections.Add(c);
    }

    for (int wave = 0; wave < clients; wave += 200)
    {
        await Task.WhenAll(connections.Skip(wave).Take(200).Select((c, k) => Task.Run(async () =>
        {
            await c.StartAsync();
            await c.InvokeAsync("Join", "room" + ((wave + k) / 4));
        })));
    }

    var wall = Stopwatch.StartNew();
    double interval = flood ? 0 : 1.0 / rate;
    long sentTotal = 0;
    var senders = connections.Select((c, i) => Task.Run(async () =>
    {
        long seq = 0;
        double next = Random.Shared.NextDouble() * interval;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            // A flood keeps as many messages on their way as the room path's flood does.
            if (flood && seq - (deliveries.Delivered / Math.Max(1, clients) / 3) >= 64)
            {
                await Task.Delay(1);
                continue;
            }

            if (flood || wall.Elapsed.TotalSeconds >= next)
            {
                await c.SendAsync("Broadcast", "room" + (i / 4), i, ++seq, Stopwatch.GetTimestamp());
                Interlocked.Add(ref sentTotal, 3);
                next += interval;
            }
            else
            {
                await Task.Delay(5);
            }
        }
    })).ToArray();
    await Task.WhenAll(senders);
    double elapsed = wall.Elapsed.TotalSeconds;
    for (int quiet = 0, waited = 0; quiet < 3 && waited < 50; waited++)
    {
        long before = deliveries.Delivered;
        await Task.Delay(100);
        quiet = deliveries.Delivered == before ? quiet + 1 : 0;
    }

    var (_, p99) = deliveries.Percentiles();
    long delivered = deliveries.Delivered;
    await Task.WhenAll(connections.Select(c => c.DisposeAsync().AsTask()));
    child.StandardInput.Close();
    child.WaitForExit(10_000);
    child.Kill(entireProcessTree: true);
    return (delivered / elapsed, p99);
}

static void PumpUntil(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, Func<(Runtime Runtime, SignalRMultiplayerClient Client), bool> done, double timeout)
{
    var watch = Stopwatch.StartNew();
    while (!phones.All(done))
    {
        if (watch.Elapsed.TotalSeconds > timeout)
        {
            throw new TimeoutException($"{phones.Count(p => !done(p))} of {phones.Count} clients did not get there");
        }

        foreach (var p in phones)
        {
            p.Runtime.Tick(Runtime.DefaultFrame);
        }

        Thread.Sleep(1);
    }
}

static void PumpFor(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, double seconds)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed.TotalSeconds < seconds)
    {
        foreach (var p in phones)
        {
            p.Runtime.Tick(Runtime.DefaultFrame);
        }

        Thread.Sleep(1);
    }
}
