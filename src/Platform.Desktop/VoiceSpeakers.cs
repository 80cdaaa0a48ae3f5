using Raylib_cs;

namespace Quorve.Platform.Desktop;

/// <summary>
/// Remote players' voices through the window's audio device, one raylib stream each. Without an audio
/// device the voices play out on the runtime's clock unheard, and the log says so once.
/// </summary>
public sealed class VoiceSpeakers(VoiceOffNotice notice) : IVoicePlayback
{
    private readonly List<IVoicePlaybackStream> m_Open = [];

    public IVoicePlaybackStream Open(int actorNumber)
    {
        WindowThread.Check();
        m_Open.RemoveAll(Closed);
        IVoicePlaybackStream stream;
        if (Raylib.IsAudioDeviceReady())
        {
            stream = new VoiceSpeakerStream();
        }
        else
        {
            notice.Off("there is no audio device to play other players' voices on");
            stream = new HeadlessVoiceStream(actorNumber, keepSamples: 0);
        }

        m_Open.Add(stream);
        return stream;
    }

    public void Advance(double seconds)
    {
        WindowThread.Check();
        foreach (IVoicePlaybackStream stream in m_Open)
        {
            switch (stream)
            {
                case VoiceSpeakerStream speaker when !speaker.IsDisposed:
                    speaker.Feed();
                    break;
                case HeadlessVoiceStream unheard when !unheard.IsDisposed:
                    unheard.Advance(seconds);
                    break;
            }
        }
    }

    public void Dispose()
    {
        WindowThread.Check();
        foreach (IVoicePlaybackStream stream in m_Open)
        {
            stream.Dispose();
        }

        m_Open.Clear();
    }

    private static bool Closed(IVoicePlaybackStream stream) =>
        stream is VoiceSpeakerStream { IsDisposed: true } or HeadlessVoiceStream { IsDisposed: true };
}
