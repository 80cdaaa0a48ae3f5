namespace Quorve.Platform;

/// <summary>One remote player's voice on its way to the speakers.</summary>
public interface IVoicePlaybackStream : IDisposable
{
    /// <summary>0 is silent, 1 is as the player spoke.</summary>
    float Volume { get; set; }

    /// <summary>Samples queued and not yet handed on to be heard: the receiver keeps this topped up.</summary>
    int QueuedSamples { get; }

    /// <summary>Whether this stream's sound is being heard right now.</summary>
    bool IsPlaying { get; }

    void Queue(ReadOnlySpan<short> samples);
}
