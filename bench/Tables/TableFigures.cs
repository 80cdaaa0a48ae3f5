using System.Diagnostics;

namespace Quorve.Bench.Tables;

/// <summary>
/// What one worker's tables did in the measured window: moves sent, how long each took to start on
/// every other phone of its table, how long each tap of the die waited for the room's number (both in
/// tenths of a millisecond), games finished, how many of them ended with the phones' boards apart and
/// how many had their dice checked on every phone. The dice checks that failed, and those that never
/// came, count over the whole run. One per worker thread, merged at the end.
/// </summary>
internal sealed class TableFigures
{
    public const int Buckets = 100_000;

    // Set once the window opens; moves sent before it are not counted.
    private long m_From = long.MaxValue;

    public long Moves { get; private set; }

    public long[] Replay { get; } = new long[Buckets];

    public long[] Roll { get; } = new long[Buckets];

    /// <summary>From a drop's cut until the phone was told it was back in its room, over the whole run: drops come from the first game on.</summary>
    public long[] Rejoin { get; } = new long[Buckets];

    /// <summary>Taps whose number never came to the roller's phone (the turn left it, or the service refused the request).</summary>
    public long RollsUnanswered { get; private set; }

    public long Games { get; private set; }

    public long FinishedApart { get; private set; }

    /// <summary>Games of the window whose dice every phone of the table checked, all rolls matching the seed.</summary>
    public long RoundsVerified { get; private set; }

    /// <summary>Dice checks of any phone, in the whole run, that did not match.</summary>
    public long DiceMismatched { get; private set; }

    /// <summary>Phones, in the whole run, whose finished game's dice check never came.</summary>
    public long DiceUnchecked { get; private set; }

    public void Open(long at) => m_From = at;

    public void Moved(long at)
    {
        if (at >= m_From)
        {
            Moves++;
        }
    }

    public void Replayed(long sent, long startedEverywhere) => Count(Replay, sent, startedEverywhere);

    public void Rolled(long tapped, long arrived) => Count(Roll, tapped, arrived);

    public void Rejoined(long cut, long back)
    {
        double tenths = Stopwatch.GetElapsedTime(cut, back).TotalMilliseconds * 10;
        Rejoin[(int)Math.Min(Buckets - 1, tenths)]++;
    }

    public void RollUnanswered(long tapped)
    {
        if (tapped >= m_From)
        {
            RollsUnanswered++;
        }
    }

    /// <summary>A game ended on every phone: whether their boards agree, and how many phones' dice checks matched, failed and never came.</summary>
    public void GameOver(bool inStep, int matched, int mismatched, int neverChecked)
    {
        DiceMismatched += mismatched;
        DiceUnchecked += neverChecked;
        if (Stopwatch.GetTimestamp() >= m_From)
        {
            Games++;
            FinishedApart += inStep ? 0 : 1;
            RoundsVerified += mismatched == 0 && neverChecked == 0 && matched > 0 ? 1 : 0;
        }
    }

    private void Count(long[] histogram, long from, long to)
    {
        if (from >= m_From)
        {
            double tenths = Stopwatch.GetElapsedTime(from, to).TotalMilliseconds * 10;
            histogram[(int)Math.Min(Buckets - 1, tenths)]++;
        }
    }
}
