using Raylib_cs;

namespace Quorve.Platform.Desktop;

/// <summary>
/// One remote player's voice through a raylib audio stream. Raylib plays two buffers of one voice frame
/// each in turn; whenever one is free the next queued frame goes in, and when none is queued the
/// device plays silence until the voice comes again.
/// </summary>
internal sealed unsafe class VoiceSpeakerStream : IVoicePlaybackStream
{
    // Frames this side of raylib; the receiver keeps about one here, a burst is cut to this.
    private const int k_MaxQueuedFrames = 8;

    // Raylib's two buffers: after the last frame went in, sound is heard for this long.
    private const double k_DeviceSeconds = 2 * VoiceFormat.FrameSeconds;

    private readonly Queue<short[]> m_Frames = new();
    private readonly Queue<short[]> m_Spare = new();
    private AudioStream m_Stream;
    private float m_Volume = 1f;
    private long m_LastFed;
    private bool m_Disposed;

    public VoiceSpeakerStream()
    {
        WindowThread.Check();
        Raylib.SetAudioStreamBufferSizeDefault(VoiceFormat.FrameSamples);
        m_Stream = Raylib.LoadAudioStream(VoiceFormat.SampleRate, 16, 1);
        // Back to raylib's own size for whatever else loads a stream.
        Raylib.SetAudioStreamBufferSizeDefault(0);
        Raylib.PlayAudioStream(m_Stream);
    }

    public float Volume
    {
        get => m_Volume;
        set
        {
            WindowThread.Check();
            float volume = Math.Clamp(value, 0f, 1f);
            if (volume != m_Volume && DeviceUp)
            {
                Raylib.SetAudioStreamVolume(m_Stream, volume);
            }

            m_Volume = volume;
        }
    }

    public int QueuedSamples => m_Frames.Count * VoiceFormat.FrameSamples;

    public bool IsPlaying => m_Frames.Count > 0
        || (m_LastFed != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(m_LastFed).TotalSeconds < k_DeviceSeconds);

    public bool IsDisposed => m_Disposed;

    private bool DeviceUp => !m_Disposed && Raylib.IsAudioDeviceReady();

    public void Queue(ReadOnlySpan<short> samples)
    {
        WindowThread.Check();
        for (int at = 0; at + VoiceFormat.FrameSamples <= samples.Length; at += VoiceFormat.FrameSamples)
        {
            short[] frame = m_Spare.Count > 0 ? m_Spare.Dequeue() : new short[VoiceFormat.FrameSamples];
            samples.Slice(at, VoiceFormat.FrameSamples).CopyTo(frame);
            m_Frames.Enqueue(frame);
            if (m_Frames.Count > k_MaxQueuedFrames)
            {
                m_Spare.Enqueue(m_Frames.Dequeue());
            }
        }

        Feed();
    }

    /// <summary>Hands raylib as many queued frames as it has free buffers for.</summary>
    public void Feed()
    {
        WindowThread.Check();
        if (!DeviceUp)
        {
            return;
        }

        while (m_Frames.Count > 0 && Raylib.IsAudioStreamProcessed(m_Stream))
        {
            short[] frame = m_Frames.Dequeue();
            fixed (short* samples = frame)
            {
                Raylib.UpdateAudioStream(m_Stream, samples, VoiceFormat.FrameSamples);
            }

            m_Spare.Enqueue(frame);
            m_LastFed = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    public void Dispose()
    {
        WindowThread.Check();
        // After the window closed the audio device, raylib has already let go of every stream.
        if (DeviceUp)
        {
            Raylib.UnloadAudioStream(m_Stream);
        }

        m_Stream = default;
        m_Disposed = true;
        m_Frames.Clear();
    }
}
