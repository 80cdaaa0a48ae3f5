namespace Quorve.Platform;

/// <summary>The runtime's sound: one app-wide volume over every sound it plays.</summary>
public sealed class Audio
{
    private float m_Volume = 1f;

    internal Audio(IAudioBackend backend)
    {
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    /// <summary>0 silences every sound of the app at once; 1 is full volume.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(m_Volume);
        }
    }

    public void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip is not null)
        {
            Backend.Play(clip, volume);
        }
    }
}
