namespace Quorve.Platform;

/// <summary>
/// Holds one player's voice frames between the network and the speakers. Frames arrive unevenly and
/// sometimes out of order; they leave in sequence, one per 20 ms as the speakers ask. A talk spurt
/// starts once <see cref="StartDepth"/> frames are in (or the first has waited that long), so a frame
/// a little late still makes its turn; a frame that misses its turn is dropped when it comes, and its
/// turn is made up (concealed). When the frames stop, the buffer conceals a short fade and goes idle.
/// </summary>
public sealed class VoiceJitterBuffer
{
    /// <summary>
    /// Frames buffered before a talk spurt plays: 60 ms, so a frame up to 40 ms later than the one
    /// before it still makes its turn (the speakers take each frame a turn ahead).
    /// </summary>
    public const int StartDepth = 3;

    /// <summary>More frames than this waiting (a burst after a stall) and the oldest go: the delay never stays long.</summary>
    public const int MaxDepth = 8;

    /// <summary>Turns made up in a row with nothing buffered before the spurt counts as over.</summary>
    public const int MaxConcealedRun = 2;

    // A sequence this far from the expected one is a sender that counts anew (a new object, a restart)
    // or a spurt after a long silence, not a late or early frame.
    private const int k_RestartSpan = 250;

    private readonly SortedList<int, byte[]> m_Frames = [];
    private bool m_Playing;
    private int m_Next;
    private int? m_LastPlayed;
    private double m_FillingSince;
    private int m_EmptyRun;

    public bool IsPlaying => m_Playing;

    public int Buffered => m_Frames.Count;

    public int PlayedFrames { get; private set; }

    public int ConcealedFrames { get; private set; }

    public int LateFrames { get; private set; }

    /// <summary>Frames dropped unplayed to bring the delay back down.</summary>
    public int TrimmedFrames { get; private set; }

    public VoiceArrival Add(int sequence, byte[] packet, double now)
    {
        if (m_LastPlayed is int last && sequence <= last)
        {
            if (last - sequence <= k_RestartSpan)
            {
                LateFrames++;
                return VoiceArrival.Late;
            }

            Restart();
        }
        else if (m_Playing && sequence - m_Next > k_RestartSpan)
        {
            Restart();
        }

        if (m_Frames.ContainsKey(sequence))
        {
            return VoiceArrival.Duplicate;
        }

        if (m_Frames.Count == 0 && !m_Playing)
        {
            m_FillingSince = now;
        }

        m_Frames.Add(sequence, packet);
        if (m_Frames.Count > MaxDepth)
        {
            Trim();
        }

        return VoiceArrival.Buffered;
    }

    /// <summary>The next 20 ms to play at <paramref name="now"/>; <see cref="VoicePlayoutKind.None"/> while there is nothing to play.</summary>
    public VoicePlayout Next(double now)
    {
        if (!m_Playing)
        {
            bool filled = m_Frames.Count >= StartDepth
                || (m_Frames.Count > 0 && now - m_FillingSince + Runtime.TimeEpsilon >= StartDepth * VoiceFormat.FrameSeconds);
            if (!filled)
            {
                return VoicePlayout.Nothing;
            }

            m_Playing = true;
            m_Next = m_Frames.Keys[0];
            m_EmptyRun = 0;
        }

        int sequence = m_Next;
        if (m_Frames.Remove(sequence, out byte[]? packet))
        {
            m_EmptyRun = 0;
            PlayedFrames++;
            Advance(sequence);
            return new VoicePlayout(VoicePlayoutKind.Frame, sequence, packet);
        }

        // Nothing buffered: the frame may only be late, so a short run is made up before the spurt ends.
        if (m_Frames.Count == 0 && m_EmptyRun++ >= MaxConcealedRun)
        {
            m_Playing = false;
            return VoicePlayout.Nothing;
        }

        ConcealedFrames++;
        Advance(sequence);
        return new VoicePlayout(VoicePlayoutKind.Conceal, sequence, null);
    }

    private void Advance(int played)
    {
        m_LastPlayed = played;
        m_Next = played + 1;
    }

    private void Trim()
    {
        while (m_Frames.Count > StartDepth)
        {
            m_Frames.RemoveAt(0);
            TrimmedFrames++;
        }

        // What was dropped counts as played: it is late if it comes again, and playing goes on from what is left.
        Advance(m_Frames.Keys[0] - 1);
    }

    private void Restart()
    {
        m_Frames.Clear();
        m_Playing = false;
        m_LastPlayed = null;
    }
}
