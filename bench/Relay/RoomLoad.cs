/*
 * Simulates a process's share of the clients and measures what their rooms deliver. Run connects
 * the phones and seats them in rooms of 4 wave by wave, reports ready, then blocks until the
 * coordinator says go. Worker tasks then send moves and tick the runtimes until the planned time
 * is over, while the receivers record deliveries in one shared Deliveries. After a short drain the
 * figures go to standard output, and the clients stay connected until standard input closes.
 * Nothing here ticks a runtime in the background: each waiting phase has to pump the phones
 * itself.
 */
using System.Diagnostics;
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Bench.Relay;

/// <summary>One load process of the room path: phones with their own runtimes, in rooms of 4, through the client library, spread over the nodes.</summary>
public static class RoomLoad
{
    /// <summary>
    /// The count must be a multiple of 4, as the coordinator passes it; otherwise the last room
    /// never fills and the wait for full rooms times out.
    /// </summary>
    public static void Run(string[] addresses, int count, string prefix, LoadPlan plan)
    {
        var deliveries = new Deliveries();
        var refusals = new RefusalCount();
        var phones = new List<(Runtime Runtime, SignalRMultiplayerClient Client)>();
        for (int i = 0; i < count; i++)
        {
            var runtime = new Runtime();
            runtime.RegisterScene(0, _ => { });
            runtime.LoadSceneNow(0);
            var client = new SignalRMultiplayerClient(runtime) { NickName = "p" + i };
            client.AddCallbackTarget(refusals);
            runtime.Multiplayer = client;
            phones.Add((runtime, client));
        }

        int turnedAway = 0;
        // Connecting and joining happen in waves so the server is not asked for thousands at once.
        for (int wave = 0; wave < count; wave += 200)
        {
            var slice = phones.Skip(wave).Take(200).ToList();
            // A room's four members come one after another, so with several nodes they sit on different ones.
            turnedAway += ConnectAll(slice, i => addresses[(wave + i) % addresses.Length]);
            for (int i = 0; i < slice.Count; i++)
            {
                // Whichever member comes first creates the room. The prefix keeps the rooms of
                // different load processes apart: with prefix c0-, wave 200 and i 5, the phone
                // joins c0-room51.
                slice[i].Client.JoinOrCreateRoom($"{prefix}room{(wave + i) / 4}", new RoomOptions { MaxPlayers = 4 });
            }

            PumpUntil(slice, p => p.Client.InRoom, 60);
        }

        PumpUntil(phones, p => p.Client.CurrentRoom!.PlayerCount == 4, 60);
        for (int i = 0; i < phones.Count; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs a copy of its
            // own; capturing i would record every delivery under the final index.
            int receiver = i;
            phones[i].Client.RegisterView(1, new Receiver((sender, seq, ticks) => deliveries.Record(receiver, sender, seq, ticks)));
        }

        if (turnedAway > 0)
        {
            Console.Error.WriteLine($"(connections turned away by a node, and made again: {turnedAway})");
        }

        LoadReport.Ready();
        LoadReport.AwaitGo();

        deliveries.MeasureAfter(plan.Warmup);
        var window = new LoadReport.Window();
        // Seconds between two moves of one phone: a rate of 4 gives 0.25. A flood is paced by its
        // window of undelivered moves instead.
        double interval = plan.Flood ? 0 : 1.0 / plan.Rate;
        var next = new double[phones.Count];
        var nextWrite = new double[phones.Count];
        var sent = new long[phones.Count];
        // The fixed seed gives the same stagger on each run; the random first times keep the
        // phones from all sending at once.
        var random = new Random(1);
        for (int i = 0; i < next.Length; i++)
        {
            next[i] = random.NextDouble() * interval;
            nextWrite[i] = random.NextDouble() * LoadPlan.WriteInterval;
        }

        var passes = new List<double>[plan.Workers];
        // Worker w takes phones w, w + Workers, w + 2 · Workers and so on. Each phone, its slots
        // in the arrays and passes[w] thus belong to one worker, and need no lock.
        var tasks = Enumerable.Range(0, plan.Workers).Select(w => Task.Run(() =>
        {
            long mine = 0;
            passes[w] = [];
            while (window.Elapsed < plan.Total)
            {
                double now = window.Elapsed;
                long passStart = Stopwatch.GetTimestamp();
                bool sentAny = false;
                for (int i = w; i < phones.Count; i += plan.Workers)
                {
                    var (runtime, client) = phones[i];
                    // Each move reaches three receivers, so the process's deliveries divided by
                    // phones and by 3 give the average number of moves delivered per sender. With
                    // 400 phones and 120,000 deliveries that is 100; a phone that has sent 110 is
                    // 10 ahead, and sends only if that is below FloodWindow.
                    if (plan.Flood ? sent[i] - (deliveries.Delivered / phones.Count / 3) < LoadPlan.FloodWindow : now >= next[i])
                    {
                        client.Rpc(1, "Move", RpcTarget.Others, client.LocalPlayer!.ActorNumber, ++sent[i], Stopwatch.GetTimestamp());
                        // Advancing from the due time, not from now, lets a phone that fell behind
                        // catch up, one move per pass, so the average rate holds.
                        next[i] += interval;
                        // The three other members of the room should each receive it; the sum over
                        // all workers is the expected count that losses are judged against.
                        mine += 3;
                        sentAny = true;
                    }

                    if (plan.Writes && now >= nextWrite[i])
                    {
                        // The actor number in the key gives each member a property of its own, so
                        // members do not overwrite one another.
                        client.SetRoomProperties(new Dictionary<string, object?> { ["turn" + client.LocalPlayer!.ActorNumber] = sent[i] });
                        nextWrite[i] += LoadPlan.WriteInterval;
                    }

                    runtime.Tick(Runtime.DefaultFrame);
                }

                // Covers the sends and ticks of one pass, without the sleep below.
                passes[w].Add(Stopwatch.GetElapsedTime(passStart).TotalMilliseconds);
                // A pass that sent nothing leaves the cores to the deliveries, as the bare clients' awaits do.
                if (!plan.Flood || !sentAny)
                {
                    Thread.Sleep(1);
                }
            }

            return mine;
        })).ToArray();
        long expected = Task.WhenAll(tasks).Result.Sum();
        // Closed before the drain, so the waiting adds nothing to the elapsed time or CPU.
        window.Close(out double elapsed, out double cpu, out int collections, out double paused);

        // What is still on its way may arrive: wait until deliveries stop, five seconds at most.
        for (int quiet = 0, waited = 0; quiet < 3 && waited < 50; waited++)
        {
            long before = deliveries.Delivered;
            PumpFor(phones, 0.1);
            quiet = deliveries.Delivered == before ? quiet + 1 : 0;
        }

        LoadReport.Print(deliveries, expected, elapsed, cpu, collections, paused, [.. passes.SelectMany(p => p)], refusals.Refused);
        // Blocks until the coordinator closes standard input, which it does after reading the
        // nodes' heap and every load's figures, so the heap is measured with the rooms still
        // occupied.
        Console.In.ReadToEnd();
        foreach (var p in phones)
        {
            p.Client.Dispose();
        }
    }

    /// <summary>
    /// Connects every phone, as an app does: one that a node turns away (at its bound of connections, or
    /// failing a handshake under a burst of them) tries again a moment later. Returns how many were turned away.
    /// </summary>
    private static int ConnectAll(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, Func<int, string> address)
    {
        var watch = Stopwatch.StartNew();
        // Time of each phone's last retry, on this call's watch. It starts at 0, so no phone
        // retries in the first half second.
        var tried = new double[phones.Count];
        int turnedAway = 0;
        for (int i = 0; i < phones.Count; i++)
        {
            phones[i].Client.ConnectUsingSettings(new ServiceSettings(address(i), "quorve", "bench"));
        }

        while (!phones.All(p => p.Client.IsConnectedAndReady))
        {
            if (watch.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException($"{phones.Count(p => !p.Client.IsConnectedAndReady)} of {phones.Count} clients did not connect");
            }

            for (int i = 0; i < phones.Count; i++)
            {
                phones[i].Runtime.Tick(Runtime.DefaultFrame);
                if (phones[i].Client.State == ClientState.Disconnected && watch.Elapsed.TotalSeconds - tried[i] > 0.5)
                {
                    tried[i] = watch.Elapsed.TotalSeconds;
                    // Counts retries, not phones: a phone turned away twice adds 2. It goes back
                    // to the same node, since the address depends only on its index.
                    turnedAway++;
                    phones[i].Client.ConnectUsingSettings(new ServiceSettings(address(i), "quorve", "bench"));
                }
            }

            Thread.Sleep(1);
        }

        return turnedAway;
    }

    /// <summary>
    /// Ticks the phones until the condition holds for all of them in the same check, and returns
    /// without a tick if it already does. Running out of time throws, which ends the load process.
    /// </summary>
    private static void PumpUntil(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, Func<(Runtime Runtime, SignalRMultiplayerClient Client), bool> done, double timeout)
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

    /// <summary>
    /// Ticks for a fixed time whatever happens; the drain calls it once the workers have finished,
    /// so no phone is ticked from two threads.
    /// </summary>
    private static void PumpFor(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, double seconds)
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
}
