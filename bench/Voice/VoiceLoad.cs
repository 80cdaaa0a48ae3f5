using System.Diagnostics;
using System.Globalization;
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Bench.Voice;

/// <summary>
/// One load process: tables of four headless phones (a runtime and the real client each) in rooms of
/// their own. Every seat sends a 20 ms frame every 20 ms; with moves, the first seat of each table sends
/// a move RPC once a second. Worker threads step the phones, so what a phone hears reaches it on its
/// runtime's frame, as in the app.
/// </summary>
public static class VoiceLoad
{
    /// <summary>A frame as a speaker's encoder makes it at 24 kbit/s; its first bytes carry its send time.</summary>
    public const int FrameBytes = 55;

    private const double FrameSeconds = 0.02;
    private const double MoveSeconds = 1.0;
    private const int MoveView = 1;

    public static void Run(string address, int tables, string prefix, double warmup, double seconds, int workers, bool talk, bool moves)
    {
        var voice = new Latencies();
        var moved = new Latencies();
        var phones = new List<(Runtime Runtime, SignalRMultiplayerClient Client)>();
        for (int i = 0; i < tables * 4; i++)
        {
            var runtime = new Runtime();
            runtime.RegisterScene(0, _ => { });
            runtime.LoadSceneNow(0);
            var client = new SignalRMultiplayerClient(runtime) { NickName = "p" + i };
            runtime.Multiplayer = client;
            // The runtime's own voice takes the client's listener at its first frame; the bench measures the
            // transport beneath it, so its listener goes in after that frame.
            runtime.Tick(0);
            client.SetVoiceListener(new Listener(voice));
            client.RegisterView(MoveView, new MoveReceiver(moved));
            phones.Add((runtime, client));
        }

        // Connecting and joining happen in waves so the node is not asked for thousands at once.
        for (int wave = 0; wave < phones.Count; wave += 200)
        {
            var slice = phones.Skip(wave).Take(200).ToList();
            slice.ForEach(p => p.Client.ConnectUsingSettings(new ServiceSettings(address, "quorve", "bench")));
            PumpUntil(slice, p => p.Client.IsConnectedAndReady);
            for (int i = 0; i < slice.Count; i++)
            {
                slice[i].Client.JoinOrCreateRoom($"{prefix}table{(wave + i) / 4}", new RoomOptions { MaxPlayers = 4 });
            }

            PumpUntil(slice, p => p.Client.InRoom);
        }

        PumpUntil(phones, p => p.Client.CurrentRoom!.PlayerCount == 4);
        Console.WriteLine("ready");
        while (Console.ReadLine() is string line && line != "go")
        {
        }

        workers = Math.Max(1, Math.Min(phones.Count, workers));
        var random = new Random(1);
        double[] nextFrame = [.. phones.Select(_ => random.NextDouble() * FrameSeconds)];
        double[] nextMove = [.. phones.Select(_ => random.NextDouble() * MoveSeconds)];
        var sequence = new int[phones.Count];
        long attempted = 0, refused = 0, movesSent = 0;
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(() =>
        {
            var frame = new byte[FrameBytes];
            long mineAttempted = 0, mineRefused = 0, mineMoves = 0;
            while (watch.Elapsed.TotalSeconds < warmup + seconds)
            {
                double now = watch.Elapsed.TotalSeconds;
                for (int i = w; i < phones.Count; i += workers)
                {
                    var (runtime, client) = phones[i];
                    if (talk && now >= nextFrame[i])
                    {
                        // A capture that fell far behind (a stalled process) starts again from now, as a microphone's buffer would overflow.
                        nextFrame[i] = Math.Max(nextFrame[i] + FrameSeconds, now - (5 * FrameSeconds));
                        long ticks = Stopwatch.GetTimestamp();
                        BitConverter.TryWriteBytes(frame, ticks);
                        // The client sends the array it is given; this one is written again for the next frame.
                        bool went = client.SendVoice(++sequence[i], (byte[])frame.Clone());
                        if (voice.InWindow(ticks))
                        {
                            mineAttempted++;
                            mineRefused += went ? 0 : 1;
                        }
                    }

                    if (moves && i % 4 == 0 && now >= nextMove[i])
                    {
                        nextMove[i] += MoveSeconds;
                        long ticks = Stopwatch.GetTimestamp();
                        client.Rpc(MoveView, "Move", RpcTarget.Others, ticks);
                        mineMoves += moved.InWindow(ticks) ? 1 : 0;
                    }

                    runtime.Tick(Runtime.DefaultFrame);
                }

                Thread.Sleep(1);
            }

            Interlocked.Add(ref attempted, mineAttempted);
            Interlocked.Add(ref refused, mineRefused);
            Interlocked.Add(ref movesSent, mineMoves);
        })).ToList();

        // The window opens after the warm-up, for everything sent in it.
        while (watch.Elapsed.TotalSeconds < warmup)
        {
            Thread.Sleep(10);
        }

        voice.Measure(seconds);
        moved.Measure(seconds);
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        TimeSpan paused = GC.GetTotalPauseDuration();
        Task.WaitAll([.. tasks]);
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        double pausedMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;

        // What is still on its way may arrive: a second more of frames.
        PumpFor(phones, 1.0);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"run {attempted} {refused} {voice.Arrived} {movesSent} {moved.Arrived} {seconds} {cpuSeconds} {pausedMs}"));
        foreach (var (bucket, count) in voice.Filled())
        {
            Console.WriteLine(string.Create(c, $"v {bucket} {count}"));
        }

        foreach (var (bucket, count) in moved.Filled())
        {
            Console.WriteLine(string.Create(c, $"m {bucket} {count}"));
        }

        Console.WriteLine("end");
        Console.In.ReadToEnd();
        phones.ForEach(p => p.Client.Dispose());
    }

    private static void PumpUntil(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, Func<(Runtime Runtime, SignalRMultiplayerClient Client), bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!phones.All(done))
        {
            if (watch.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException($"{phones.Count(p => !done(p))} of {phones.Count} phones did not get there");
            }

            phones.ForEach(p => p.Runtime.Tick(Runtime.DefaultFrame));
            Thread.Sleep(1);
        }
    }

    private static void PumpFor(List<(Runtime Runtime, SignalRMultiplayerClient Client)> phones, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            phones.ForEach(p => p.Runtime.Tick(Runtime.DefaultFrame));
            Thread.Sleep(1);
        }
    }

    private sealed class Listener(Latencies voice) : IVoiceListener
    {
        public void OnVoice(int actorNumber, int sequence, byte[] frame) => voice.Record(BitConverter.ToInt64(frame));
    }

    private sealed class MoveReceiver(Latencies moved) : IRpcReceiver
    {
        public void OnRpc(string method, object?[] args, RpcInfo info)
        {
            if (args is [IConvertible ticks])
            {
                moved.Record(ticks.ToInt64(CultureInfo.InvariantCulture));
            }
        }
    }
}
