namespace Quorve.Server;

/// <summary>
/// One connection's voice bounds, apart from its request budget: frames per second with a small burst,
/// the frames refused for that rate that it may pile up before it counts as flooding, and how often it
/// hears that frames were dropped.
/// </summary>
public sealed class VoiceBudget(TimeProvider time, ServiceOptions bounds)
{
    /// <summary>A connection hears of dropped frames at most this often, however many it sends.</summary>
    public static readonly TimeSpan NoticeInterval = TimeSpan.FromSeconds(1);

    private readonly TokenBucket m_Frames = new(time, bounds.VoiceFramesPerSecond, bounds.VoiceBurst);
    private readonly TokenBucket m_Refusals = new(time, bounds.VoiceFramesPerSecond, bounds.FloodRefusals);
    private readonly Lock m_Gate = new();
    private long m_LastNotice;
    private bool m_Noticed;
    private int m_DroppedSinceNotice;

    /// <summary>
    /// Takes one frame from the budget; false when the connection is over its voice rate, and then
    /// <paramref name="flooding"/> says whether it has piled up more such refusals than it is forgiven.
    /// </summary>
    public bool TryTakeFrame(out bool flooding)
    {
        if (m_Frames.TryTake(1))
        {
            flooding = false;
            return true;
        }

        flooding = !m_Refusals.TryTake(1);
        return false;
    }

    /// <summary>
    /// Counts a dropped frame; the frames dropped since the connection last heard of it when it is due to
    /// hear again (the first drop, then at most once per <see cref="NoticeInterval"/>), else 0.
    /// </summary>
    public int Dropped()
    {
        lock (m_Gate)
        {
            m_DroppedSinceNotice++;
            long now = time.GetTimestamp();
            if (m_Noticed && time.GetElapsedTime(m_LastNotice, now) < NoticeInterval)
            {
                return 0;
            }

            m_Noticed = true;
            m_LastNotice = now;
            int dropped = m_DroppedSinceNotice;
            m_DroppedSinceNotice = 0;
            return dropped;
        }
    }
}
