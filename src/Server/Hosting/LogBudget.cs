namespace Quorve.Server;

/// <summary>
/// How much one connection may write to the log: the first few lines of an interval, then only a count
/// of what was held back, which goes out as one line once the interval is over or the connection goes.
/// A client that floods the node with bad requests costs the log a few lines a minute.
/// </summary>
public sealed class LogBudget(TimeProvider time)
{
    public const int LinesPerInterval = 5;

    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    private readonly Lock m_Gate = new();
    private long m_Started = time.GetTimestamp();
    private int m_Lines;
    private int m_Held;
    private string m_LastHeld = "";

    /// <summary>
    /// True when a line about <paramref name="what"/> may be written now; otherwise it is counted. When an
    /// interval with lines held back has just ended, <paramref name="held"/> says how many, and the last.
    /// </summary>
    public bool TryTake(string what, out (int Count, string Last) held)
    {
        lock (m_Gate)
        {
            held = default;
            long now = time.GetTimestamp();
            if (time.GetElapsedTime(m_Started, now) >= Interval)
            {
                held = (m_Held, m_LastHeld);
                m_Started = now;
                m_Lines = 0;
                m_Held = 0;
            }

            if (m_Lines < LinesPerInterval)
            {
                m_Lines++;
                return true;
            }

            m_Held++;
            m_LastHeld = what;
            return false;
        }
    }

    /// <summary>What was held back since the last summary, when the connection goes.</summary>
    public (int Count, string Last) Close()
    {
        lock (m_Gate)
        {
            (int, string) held = (m_Held, m_LastHeld);
            m_Held = 0;
            return held;
        }
    }
}
