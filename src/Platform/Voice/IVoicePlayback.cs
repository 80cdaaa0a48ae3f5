namespace Quorve.Platform;

/// <summary>Where remote players' voices are heard: one stream per player, the sound card in the window, a record headless.</summary>
public interface IVoicePlayback : IDisposable
{
    IVoicePlaybackStream Open(int actorNumber);

    /// <summary>Called first thing every frame with its length: a stream hands what it holds on to the device, or to its clock headless.</summary>
    void Advance(double seconds);
}
