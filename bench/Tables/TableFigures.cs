using System.Diagnostics;

namespace Quorve.Bench.Tables;

/// <summary>
/// What one worker's tables did in the measured window: moves sent, how long each took to start on
/// every other phone of its table (in tenths of a millisecond), games finished and how many of them
/// ended with the phones' boards apart. One per worker thread, merged at the end.
/// </summary>
internal sealed class TableFigures
{
    public const int Buckets = 100_000;

    // Set once the window opens; moves sent before it are not counted.
    private long m_From = long.MaxValue;

    public long Moves { get; private set; }

    public long[] Replay { get; } = new long[Buckets];

    public long Games { get; private set; }

    public long FinishedApart { get; private set; }

    public void Open(long at) => m_From = at;

    public void Moved(long at)
    {
        if (at >= m_From)
        {
            Moves++;
        }
    }

    public void Replayed(long sent, long startedEverywhere)
    {
        if (sent >= m_From)
        {
            double tenths = Stopwatch.GetElapsedTime(sent, startedEverywhere).TotalMilliseconds * 10;
            Replay[(int)Math.Min(Buckets - 1, tenths)]++;
        }
    }

    public void GameOver(bool inStep)
    {
        if (Stopwatch.GetTimestamp() >= m_From)
        {
            Games++;
            FinishedApart += inStep ? 0 : 1;
        }
    }
}
