using System.Diagnostics;
using System.Globalization;
using Quorve.Bench.Relay;

namespace Quorve.Bench.ChessGames;

/// <summary>
/// What one group of phones did in the measured window: moves sent, how long each took from its
/// sender until the opponent's controller had it (in tenths of a millisecond), the largest gap
/// between the two clocks of one board, the frames the phones were given, and the games that ended.
/// Games compared (and those whose phones' move lists differed) count over the whole run. One per
/// group, written only by its thread, merged at the end.
/// </summary>
internal sealed class ChessFigures
{
    public const int Buckets = 100_000;
    public const int FrameBuckets = 1_001;
    public const int DriftBuckets = 10_001;

    // Set once the window opens; what happened before it is not counted.
    private long m_From = long.MaxValue;

    public long Moves { get; private set; }

    public long[] Delivery { get; } = new long[Buckets];

    /// <summary>Frame lengths the phones ran in the window, in tenths of a millisecond up to 100 ms.</summary>
    public long[] Frames { get; } = new long[FrameBuckets];

    /// <summary>The clocks' gap at each sample, in tenths of a millisecond up to 1 s.</summary>
    public long[] Drifts { get; } = new long[DriftBuckets];

    public double DriftMaxMs { get; private set; }

    public long DriftSamples { get; private set; }

    public long GamesFinished { get; private set; }

    public long GamesCompared { get; private set; }

    public long Desynced { get; private set; }

    /// <summary>Boards playing, summed over the window's samples, and the samples.</summary>
    public long BoardsPlaying { get; private set; }

    public long BoardSamples { get; private set; }

    public bool IsOpen => m_From != long.MaxValue;

    public void Open(long at) => Volatile.Write(ref m_From, at);

    public void Moved(long at)
    {
        if (at >= Volatile.Read(ref m_From))
        {
            Moves++;
        }
    }

    public void Delivered(long sent, long arrived)
    {
        if (sent >= Volatile.Read(ref m_From))
        {
            double tenths = Stopwatch.GetElapsedTime(sent, arrived).TotalMilliseconds * 10;
            Delivery[(int)Math.Min(Buckets - 1, tenths)]++;
        }
    }

    public void Frame(double seconds)
    {
        if (IsOpen)
        {
            Frames[(int)Math.Min(FrameBuckets - 1, seconds * 10_000)]++;
        }
    }

    public void Drift(double ms)
    {
        if (IsOpen)
        {
            DriftSamples++;
            Drifts[(int)Math.Min(DriftBuckets - 1, ms * 10)]++;
            DriftMaxMs = Math.Max(DriftMaxMs, ms);
        }
    }

    public void Playing(int boards)
    {
        if (IsOpen)
        {
            BoardsPlaying += boards;
            BoardSamples++;
        }
    }

    /// <summary>A board's game is over (<paramref name="finished"/>: it ended by the rules, not by a lost phone) and its phones' move lists were compared.</summary>
    public void Compared(bool finished, bool inStep)
    {
        GamesCompared++;
        Desynced += inStep ? 0 : 1;
        if (finished && IsOpen)
        {
            GamesFinished++;
        }
    }

    /// <summary>Every figure on one line of words, for the coordinator to add up.</summary>
    public static string Line(IReadOnlyCollection<ChessFigures> all)
    {
        string delivery = TenthsHistogram.Sparse(Sum(all, f => f.Delivery, Buckets));
        string frames = TenthsHistogram.Sparse(Sum(all, f => f.Frames, FrameBuckets));
        string drifts = TenthsHistogram.Sparse(Sum(all, f => f.Drifts, DriftBuckets));
        return F($"{all.Sum(f => f.Moves)} {all.Sum(f => f.GamesFinished)} {all.Sum(f => f.GamesCompared)} {all.Sum(f => f.Desynced)} {all.Max(f => f.DriftMaxMs):F3} {all.Sum(f => f.DriftSamples)} {all.Sum(f => f.BoardSamples == 0 ? 0 : (double)f.BoardsPlaying / f.BoardSamples):F1} {delivery} {frames} {drifts}");
    }

    private static long[] Sum(IEnumerable<ChessFigures> all, Func<ChessFigures, long[]> of, int length)
    {
        var total = new long[length];
        foreach (ChessFigures f in all)
        {
            long[] part = of(f);
            for (int i = 0; i < length; i++)
            {
                total[i] += part[i];
            }
        }

        return total;
    }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
