/*
 * Turns each clip into a raylib sound on first play and keeps it for replay until disposal. Play
 * stays silent until Initialize has found a device; before that, SetMasterVolume only stores its
 * value. Sounds, device and readiness flag are released together in Dispose.
 */
using Raylib_cs;

namespace Quorve.Platform.Desktop;

/// <summary>Sound through the machine's audio device; with none, it stays silent and says so once.</summary>
public sealed class RaylibAudio(Log log) : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> m_Sounds = [];
    private bool m_Ready;
    private float m_Master = 1f;

    internal void Initialize()
    {
        WindowThread.Check();
        Raylib.InitAudioDevice();
        m_Ready = Raylib.IsAudioDeviceReady();
        if (m_Ready)
        {
            // Applies a volume chosen before the device opened, say 0.5 stored while m_Ready was
            // false.
            Raylib.SetMasterVolume(m_Master);
        }
        else
        {
            log.Warn("no audio device: sound stays silent");
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        WindowThread.Check();
        if (!m_Ready || m_Master <= 0)
        {
            return;
        }

        if (!m_Sounds.TryGetValue(clip, out Sound sound))
        {
            Wave wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.Encode(clip));
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go now.
            Raylib.UnloadWave(wave);
            m_Sounds[clip] = sound;
        }

        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void SetMasterVolume(float volume)
    {
        WindowThread.Check();
        m_Master = volume;
        if (m_Ready)
        {
            Raylib.SetMasterVolume(volume);
        }
    }

    public void Dispose()
    {
        WindowThread.Check();
        if (!m_Ready)
        {
            return;
        }

        // Sounds are unloaded while the device is still open; clearing m_Ready last makes a second
        // Dispose return early.
        foreach (Sound sound in m_Sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        m_Sounds.Clear();
        Raylib.CloseAudioDevice();
        m_Ready = false;
    }
}
