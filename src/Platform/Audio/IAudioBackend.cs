namespace Quorve.Platform;

/// <summary>Where sounds are heard: the sound card in the window, nothing (or a record) headless.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);

    void SetMasterVolume(float volume);
}
