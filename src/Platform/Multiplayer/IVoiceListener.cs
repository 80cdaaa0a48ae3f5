namespace Quorve.Platform;

/// <summary>Hears the voice frames of the other members of the room, on the runtime's thread.</summary>
public interface IVoiceListener
{
    /// <param name="actorNumber">The sender, as the service stamped it.</param>
    /// <param name="sequence">The sender's frame counter: a frame older than one already played is late.</param>
    /// <param name="frame">One encoded frame of 20 ms.</param>
    void OnVoice(int actorNumber, int sequence, byte[] frame);
}
