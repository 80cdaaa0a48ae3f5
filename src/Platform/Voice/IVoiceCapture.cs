namespace Quorve.Platform;

/// <summary>
/// The microphone: started while the local player transmits, read one 20 ms frame at a time on the
/// runtime's frame. Reading never waits; a missing microphone is a state, never an exception.
/// </summary>
public interface IVoiceCapture : IDisposable
{
    VoiceCaptureState State { get; }

    /// <summary>Opens the microphone; what it heard before is not kept. Ends in <see cref="VoiceCaptureState.Capturing"/> or <see cref="VoiceCaptureState.NoMicrophone"/>.</summary>
    void Start();

    /// <summary>Closes the microphone (the system no longer shows it in use).</summary>
    void Stop();

    /// <summary>Fills <paramref name="frame"/> (<see cref="VoiceFormat.FrameSamples"/> samples) with the next captured frame; false when none is whole yet.</summary>
    bool TryReadFrame(Span<short> frame);
}
