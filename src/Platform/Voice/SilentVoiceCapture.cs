namespace Quorve.Platform;

/// <summary>The headless microphone: it starts and stops as asked and never hears anything.</summary>
public sealed class SilentVoiceCapture : IVoiceCapture
{
    public VoiceCaptureState State { get; private set; }

    public void Start() => State = VoiceCaptureState.Capturing;

    public void Stop() => State = VoiceCaptureState.Stopped;

    public bool TryReadFrame(Span<short> frame) => false;

    public void Dispose() => Stop();
}
