namespace Quorve.Platform.Tests.Voice;

/// <summary>
/// A microphone that hears the given samples, one frame per 20 ms of the runtime's clock while it is
/// started; a later start goes on where the last one stopped.
/// </summary>
public sealed class ScriptedVoiceCapture(short[] samples, Func<double> clock) : IVoiceCapture
{
    private double m_StartedAt;
    private int m_FramesSinceStart;

    public VoiceCaptureState State { get; private set; }

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    /// <summary>Frames handed out, over every start.</summary>
    public int FramesRead { get; private set; }

    public void Start()
    {
        Starts++;
        State = VoiceCaptureState.Capturing;
        m_StartedAt = clock();
        m_FramesSinceStart = 0;
    }

    public void Stop()
    {
        Stops++;
        State = VoiceCaptureState.Stopped;
    }

    public bool TryReadFrame(Span<short> frame)
    {
        int start = FramesRead * VoiceFormat.FrameSamples;
        bool heard = State == VoiceCaptureState.Capturing
            && clock() - m_StartedAt + Runtime.TimeEpsilon >= (m_FramesSinceStart + 1) * VoiceFormat.FrameSeconds
            && start + VoiceFormat.FrameSamples <= samples.Length;
        if (!heard)
        {
            return false;
        }

        samples.AsSpan(start, VoiceFormat.FrameSamples).CopyTo(frame);
        m_FramesSinceStart++;
        FramesRead++;
        return true;
    }

    public void Dispose() => Stop();
}
