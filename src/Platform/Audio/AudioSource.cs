namespace Quorve.Platform;

/// <summary>A sound an object plays, such as a click or a step.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    public float volume = 1f;

    public void Play() => Runtime.Audio.Play(clip, volume);
}
