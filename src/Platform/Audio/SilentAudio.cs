namespace Quorve.Platform;

/// <summary>Hears nothing and remembers what it was asked to play: the headless backend.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<(string Clip, float Volume)> m_Played = [];

    public IReadOnlyList<(string Clip, float Volume)> Played => m_Played;

    public float MasterVolume { get; private set; } = 1f;

    public void Play(AudioClip clip, float volume) => m_Played.Add((clip.Name, volume * MasterVolume));

    public void SetMasterVolume(float volume) => MasterVolume = volume;
}
