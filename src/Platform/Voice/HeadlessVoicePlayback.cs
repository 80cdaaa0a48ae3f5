namespace Quorve.Platform;

/// <summary>The headless speakers: every stream keeps what it was given, on the runtime's clock.</summary>
public sealed class HeadlessVoicePlayback : IVoicePlayback
{
    /// <summary>A minute of voice per stream: enough for any test, and a long headless run stays bounded.</summary>
    public const int DefaultKeepSamples = 60 * VoiceFormat.SampleRate;

    private const int k_MaxStreams = 64;

    private readonly List<HeadlessVoiceStream> m_Streams = [];
    private readonly int m_KeepSamples;

    public HeadlessVoicePlayback(int keepSamples = DefaultKeepSamples)
    {
        m_KeepSamples = keepSamples;
    }

    /// <summary>Every stream opened, closed ones included, oldest first.</summary>
    public IReadOnlyList<HeadlessVoiceStream> Streams => m_Streams;

    /// <summary>The latest stream of that player, or null when none was opened.</summary>
    public HeadlessVoiceStream? StreamOf(int actorNumber) => m_Streams.LastOrDefault(s => s.ActorNumber == actorNumber);

    public IVoicePlaybackStream Open(int actorNumber)
    {
        // Closed streams stay readable for a while; a long run of scenes does not pile them up.
        if (m_Streams.Count >= k_MaxStreams && m_Streams.FindIndex(s => s.IsDisposed) is int closed and >= 0)
        {
            m_Streams.RemoveAt(closed);
        }

        var stream = new HeadlessVoiceStream(actorNumber, m_KeepSamples);
        m_Streams.Add(stream);
        return stream;
    }

    public void Advance(double seconds)
    {
        foreach (HeadlessVoiceStream stream in m_Streams)
        {
            if (!stream.IsDisposed)
            {
                stream.Advance(seconds);
            }
        }
    }

    public void Dispose()
    {
        foreach (HeadlessVoiceStream stream in m_Streams)
        {
            stream.Dispose();
        }
    }
}
