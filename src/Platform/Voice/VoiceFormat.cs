namespace Quorve.Platform;

/// <summary>The one form voice takes between the microphone, the codec and the speakers: 48 kHz mono, 20 ms frames.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;

    public const int FrameSamples = 960;

    public const double FrameSeconds = (double)FrameSamples / SampleRate;

    /// <summary>The largest packet a codec frame may be; anything longer did not come from our encoder.</summary>
    public const int MaxPacketBytes = 1275;
}
