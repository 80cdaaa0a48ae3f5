using System.Diagnostics;
using System.Globalization;
using Quorve.Bench.Relay;

namespace Quorve.Bench.Tables;

/// <summary>
/// A load process: its share of the tables, spread over worker threads that each tick their tables'
/// phones round after round. Game time moves <c>speed</c> times as fast as real time, in frames of at
/// most 0.1 s, so whole games fit in a bench run; latencies are real time. The coordinator opens the
/// measured window with "mark" and closes it with "stop" (asking "games" meanwhile for the games
/// finished in it); then the phones stop playing, the moves on
/// their way arrive, the boards are compared, and the process reports on one line and ends.
/// <para>
/// <c>cheaters</c> of its tables, spread evenly over them, have one modified phone each, at a seat that
/// moves round from table to table (so some of them are their room's master).
/// </para>
/// </summary>
internal static class TableLoad
{
    // How long the tables may take to come to rest once play stops: a move takes milliseconds to
    // reach every phone, a few hundred under the heaviest load.
    private const double SettleSeconds = 5;

    // With drops, a phone cut just before play stopped must come back first: its network is down up to
    // 2 s and its reconnect waits 1 s, then 2 s, between tries.
    private const double SettleAfterDropsSeconds = 15;

    public static void Run(string address, int tables, int seats, string prefix, double speed, int cheaters, double dropsPerMinute)
    {
        int workers = Math.Max(1, Math.Min(tables, Environment.ProcessorCount));
        var figures = Enumerable.Range(0, workers).Select(_ => new TableFigures()).ToArray();
        var groups = Enumerable.Range(0, workers).Select(_ => new List<BenchTable>()).ToArray();
        int cheating = 0;
        for (int t = 0; t < tables; t++)
        {
            bool modified = (long)(t + 1) * cheaters / tables > (long)t * cheaters / tables;
            int cheater = modified ? cheating++ % seats : -1;
            groups[t % workers].Add(new BenchTable(address, seats, $"{prefix}{t.ToString(CultureInfo.InvariantCulture)}", (t * 97) + 13, cheater, dropsPerMinute));
        }

        bool acting = true;
        var gameSeconds = new double[workers];
        bool stopping = false;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            long last = Stopwatch.GetTimestamp();
            while (!Volatile.Read(ref stopping))
            {
                long now = Stopwatch.GetTimestamp();
                double frame = Math.Min(0.1, Stopwatch.GetElapsedTime(last, now).TotalSeconds * speed);
                last = now;
                gameSeconds[w] += frame;
                foreach (BenchTable table in groups[w])
                {
                    table.Tick(frame, Volatile.Read(ref acting), figures[w]);
                }

                // Rounds of at least 10 ms, as phones that draw a frame every few milliseconds.
                double spent = Stopwatch.GetElapsedTime(now).TotalMilliseconds;
                if (spent < 10)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(10 - spent));
                }
            }
        })
        { IsBackground = true, Name = "tables-" + w }).ToList();
        threads.ForEach(t => t.Start());

        var all = groups.SelectMany(g => g).ToList();
        var waiting = Stopwatch.StartNew();
        while (!all.All(t => t.IsPlaying) && waiting.Elapsed.TotalSeconds < 180)
        {
            Thread.Sleep(100);
        }

        Console.WriteLine(F($"ready {all.Count(t => t.IsPlaying)}"));
        string? line;
        while ((line = Console.ReadLine()) is not null && line != "stop")
        {
            if (line == "games")
            {
                // Read while the workers count on: a game more or less decides nothing.
                Console.WriteLine(F($"games {figures.Sum(f => f.Games)}"));
            }

            if (line == "mark")
            {
                long at = Stopwatch.GetTimestamp();
                foreach (TableFigures f in figures)
                {
                    f.Open(at);
                }
            }
        }

        // The window is closed: nobody plays on, and the moves on their way arrive. The boards are
        // compared only once every table is at rest (each table's worker judges its own, between its
        // phones' frames), or after a few seconds for a table that never comes to rest.
        Volatile.Write(ref acting, false);
        var draining = Stopwatch.StartNew();
        double settle = dropsPerMinute > 0 ? SettleAfterDropsSeconds : SettleSeconds;
        while (!all.All(t => t.AtRest) && draining.Elapsed.TotalSeconds < settle)
        {
            Thread.Sleep(20);
        }

        Volatile.Write(ref stopping, true);
        Console.Error.WriteLine(F($"(a load process: its phones' game time ran {gameSeconds.Average() / waiting.Elapsed.TotalSeconds:F1} times as fast as real time)"));
        threads.ForEach(t => t.Join());
        all.ForEach(t => t.CheckSeats());
        string dropped = DropReport(all, figures);
        int waited = all.Count(t => t.WaitedForRest);
        int moved = all.Count(t => t.WaitedForAMove);
        int apartWhenStopped = all.Count(t => t.ApartWhenStopped);
        int restless = all.Count(t => !t.AtRest);
        Console.Error.WriteLine(F($"(a load process: {waited} tables not at rest when play stopped; {moved} took a move after it, {apartWhenStopped} with some phones' boards a move ahead of the others when it stopped; all at rest after {draining.Elapsed.TotalSeconds:F1} s but {restless})"));
        foreach (BenchTable table in all.Where(t => !t.AtRest).Take(3))
        {
            Console.Error.WriteLine("(a table not at rest at the end:\n" + table.Describe() + ")");
        }

        int apart = all.Count(t => t.InStep() == false);
        foreach (BenchTable table in all.Where(t => t.InStep() == false).Take(3))
        {
            Console.Error.WriteLine("(a table apart at the end:\n" + table.Describe() + ")");
        }

        long moves = figures.Sum(f => f.Moves);
        long games = figures.Sum(f => f.Games);
        long gamesApart = figures.Sum(f => f.FinishedApart);
        var histogram = new long[TableFigures.Buckets];
        var rolls = new long[TableFigures.Buckets];
        foreach (TableFigures f in figures)
        {
            for (int i = 0; i < histogram.Length; i++)
            {
                histogram[i] += f.Replay[i];
                rolls[i] += f.Roll[i];
            }
        }

        var cheats = new CheatFigures();
        all.ForEach(t => cheats.Add(t.Cheats));

        foreach (BenchTable stuck in all.Where(t => !t.IsPlaying).Take(5))
        {
            Console.Error.WriteLine("(a table not playing at the end: " + stuck.State + ")");
        }

        string buckets = TenthsHistogram.Sparse(histogram);
        string dice = F($"{TenthsHistogram.Sparse(rolls)} {figures.Sum(f => f.RollsUnanswered)} {figures.Sum(f => f.RoundsVerified)} {figures.Sum(f => f.DiceMismatched)} {figures.Sum(f => f.DiceUnchecked)}");
        string cheated = $"{CheatFigures.Counts(cheats.Tried)} {CheatFigures.Counts(cheats.Accepted)}";
        // The process ends here, its connections with it.
        Console.WriteLine(F($"report {moves} {games} {gamesApart + apart} {all.Count(t => t.IsPlaying)} {waited} {moved} {apartWhenStopped} {buckets} {dice} {cheated} {dropped}"));
    }

    /// <summary>The drops of every phone, the rejoins and the tables lost, on the report's line; the losses themselves to standard error.</summary>
    private static string DropReport(List<BenchTable> all, TableFigures[] figures)
    {
        var phones = all.SelectMany(t => t.Drops).ToList();
        foreach (string loss in phones.SelectMany(d => d.Losses).Take(20))
        {
            Console.Error.WriteLine("(a phone lost its table: " + loss + ")");
        }

        var rejoins = new long[TableFigures.Buckets];
        foreach (TableFigures f in figures)
        {
            for (int i = 0; i < rejoins.Length; i++)
            {
                rejoins[i] += f.Rejoin[i];
            }
        }

        int away = phones.Count(d => d.Away);
        if (phones.Count > 0)
        {
            Console.Error.WriteLine(F($"(a load process: {phones.Sum(d => d.Drops)} drops, {phones.Sum(d => d.Refused)} reconnects refused while down, {away} phones still away at the end)"));
        }

        return F($"{phones.Sum(d => d.Drops)} {phones.Sum(d => d.Rejoined)} {phones.Sum(d => d.Lost)} {TenthsHistogram.Sparse(rejoins)} {away}");
    }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
