using SDL;
using static SDL.SDL3;

namespace Quorve.Platform.Desktop;

/// <summary>
/// The default microphone through SDL: opened as 48 kHz mono 16-bit while the player transmits, read
/// without waiting on the frame (SDL's own thread fills the stream). A machine where it does not
/// open is in <see cref="VoiceCaptureState.NoMicrophone"/>, said once in the log.
/// </summary>
public sealed unsafe class VoiceMicrophone(VoiceOffNotice notice) : IVoiceCapture
{
    private const int k_FrameBytes = VoiceFormat.FrameSamples * sizeof(short);

    // After a long frame (a load, a stall) only the latest 200 ms are sent: older speech would only add
    // delay, and the listener's jitter buffer would drop it anyway.
    private const int k_MaxBacklogBytes = 10 * k_FrameBytes;

    private SDL_AudioStream* m_Stream;
    private bool m_AudioStarted;
    private readonly byte[] m_Discard = new byte[k_FrameBytes];

    public VoiceCaptureState State { get; private set; }

    /// <summary>Speech thrown away after stalls, so that what is sent stays within 200 ms of the voice.</summary>
    public long DiscardedSamples { get; private set; }

    public void Start()
    {
        WindowThread.Check();
        if (m_Stream != null)
        {
            return;
        }

        try
        {
            Open();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            NoMicrophone("the sound library did not load (" + e.Message + ")");
        }
    }

    public void Stop()
    {
        WindowThread.Check();
        if (m_Stream != null)
        {
            SDL_DestroyAudioStream(m_Stream);
            m_Stream = null;
        }

        if (State == VoiceCaptureState.Capturing)
        {
            State = VoiceCaptureState.Stopped;
        }
    }

    public bool TryReadFrame(Span<short> frame)
    {
        WindowThread.Check();
        if (m_Stream == null)
        {
            return false;
        }

        int available = SDL_GetAudioStreamAvailable(m_Stream);
        fixed (byte* discard = m_Discard)
        {
            while (available > k_MaxBacklogBytes)
            {
                int discarded = SDL_GetAudioStreamData(m_Stream, (IntPtr)discard, k_FrameBytes);
                if (discarded <= 0)
                {
                    // The stream failed: read nothing this frame rather than spin on it.
                    return false;
                }

                available -= discarded;
                DiscardedSamples += discarded / sizeof(short);
            }
        }

        if (available < k_FrameBytes)
        {
            return false;
        }

        fixed (short* samples = frame)
        {
            return SDL_GetAudioStreamData(m_Stream, (IntPtr)samples, k_FrameBytes) == k_FrameBytes;
        }
    }

    public void Dispose()
    {
        WindowThread.Check();
        Stop();
        if (m_AudioStarted)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            m_AudioStarted = false;
        }
    }

    private void Open()
    {
        if (!m_AudioStarted)
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                NoMicrophone("the sound system did not start (" + SDL_GetError() + ")");
                return;
            }

            m_AudioStarted = true;
        }

        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_S16, channels = 1, freq = VoiceFormat.SampleRate };
        m_Stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, null, IntPtr.Zero);
        if (m_Stream == null)
        {
            NoMicrophone("no microphone opens (" + SDL_GetError() + ")");
            return;
        }

        // A device stream starts paused.
        SDL_ResumeAudioStreamDevice(m_Stream);
        State = VoiceCaptureState.Capturing;
    }

    private void NoMicrophone(string reason)
    {
        State = VoiceCaptureState.NoMicrophone;
        notice.Off(reason);
    }
}
