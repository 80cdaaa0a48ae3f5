namespace Quorve.Platform;

/// <summary>
/// One remote player's voice on this phone: the jitter buffer, the decoder and the playback stream,
/// which it keeps topped up with a frame ahead of what is being heard.
/// </summary>
internal sealed class VoiceReceiver(int actorNumber, IVoicePlayback playback, Log log) : IDisposable
{
    private readonly VoiceJitterBuffer m_Buffer = new();
    private readonly VoiceDecoder m_Decoder = new();
    private readonly short[] m_Frame = new short[VoiceFormat.FrameSamples];
    private IVoicePlaybackStream? m_Stream;
    private bool m_ToldUndecodable;

    public VoiceJitterBuffer Buffer => m_Buffer;

    public IVoicePlaybackStream? Stream => m_Stream;

    /// <summary>Game time of the last frame with speech in it handed to the speakers; negative before any.</summary>
    public double LastSpeechTime { get; private set; } = double.NegativeInfinity;

    public void Receive(int sequence, byte[] packet, double now) => m_Buffer.Add(sequence, packet, now);

    /// <summary>Hands the speakers what is due by <paramref name="now"/> at <paramref name="volume"/>.</summary>
    public void Play(double now, float volume)
    {
        if (m_Stream is null)
        {
            if (m_Buffer.Buffered == 0)
            {
                return;
            }

            m_Stream = playback.Open(actorNumber);
        }

        m_Stream.Volume = volume;
        while (m_Stream.QueuedSamples < VoiceFormat.FrameSamples)
        {
            VoicePlayout next = m_Buffer.Next(now);
            if (next.Kind == VoicePlayoutKind.None)
            {
                return;
            }

            bool decoded = false;
            if (next.Kind == VoicePlayoutKind.Frame)
            {
                decoded = m_Decoder.Decode(next.Packet, m_Frame);
                if (!decoded)
                {
                    NoteUndecodable(next.Sequence);
                }
            }
            else
            {
                m_Decoder.Conceal(m_Frame);
            }

            // Made-up frames fade Opus' guess of the last sound; they do not make a player count as speaking.
            if (decoded && VoiceLevel.IsSpeech(m_Frame))
            {
                LastSpeechTime = now;
            }

            m_Stream.Queue(m_Frame);
        }
    }

    public void Dispose()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }

    private void NoteUndecodable(int sequence)
    {
        if (!m_ToldUndecodable)
        {
            m_ToldUndecodable = true;
            log.Warn($"voice frame {sequence} of actor {actorNumber} is not a voice frame; it is heard as a lost one (later ones are not logged)");
        }
    }
}
