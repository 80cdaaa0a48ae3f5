namespace Quorve.Platform;

/// <summary>
/// A stream heard by nobody: it plays out on the runtime's clock and keeps what a listener would have
/// heard (the samples at the volume they were queued with), so tests can check a receiver's sound.
/// </summary>
public sealed class HeadlessVoiceStream(int actorNumber, int keepSamples) : IVoicePlaybackStream
{
    private readonly List<short> m_Heard = [];
    private float m_Volume = 1f;
    private double m_Unplayed;

    public int ActorNumber { get; } = actorNumber;

    public float Volume
    {
        get => m_Volume;
        set => m_Volume = Math.Clamp(value, 0f, 1f);
    }

    public int QueuedSamples => (int)Math.Ceiling(m_Unplayed);

    public bool IsPlaying => m_Unplayed > 0;

    /// <summary>Every sample ever queued, counted whether or not it is still kept.</summary>
    public long SamplesQueued { get; private set; }

    /// <summary>The last samples queued (the number this stream keeps, and up to a second more), scaled by the volume.</summary>
    public IReadOnlyList<short> Heard => m_Heard;

    public bool IsDisposed { get; private set; }

    public void Queue(ReadOnlySpan<short> samples)
    {
        SamplesQueued += samples.Length;
        m_Unplayed += samples.Length;
        if (keepSamples <= 0)
        {
            return;
        }

        foreach (short sample in samples)
        {
            m_Heard.Add((short)Math.Round(sample * m_Volume));
        }

        // Cut a second at a time, so a full record does not move every sample at every frame.
        if (m_Heard.Count > keepSamples + VoiceFormat.SampleRate)
        {
            m_Heard.RemoveRange(0, m_Heard.Count - keepSamples);
        }
    }

    /// <summary>Plays <paramref name="seconds"/> of what is queued.</summary>
    public void Advance(double seconds) => m_Unplayed = Math.Max(0, m_Unplayed - (seconds * VoiceFormat.SampleRate));

    public void Dispose() => IsDisposed = true;
}
