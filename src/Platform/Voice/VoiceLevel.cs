namespace Quorve.Platform;

/// <summary>How loud a frame is, and whether that counts as someone speaking.</summary>
public static class VoiceLevel
{
    /// <summary>About -40 dBFS: above a quiet room's hiss, well below a voice at a normal distance.</summary>
    public const double SpeakingRms = 0.01;

    /// <summary>How long after the last loud frame a player still counts as speaking: the gaps between words.</summary>
    public const double SpeakingHoldSeconds = 0.3;

    /// <summary>Root mean square of <paramref name="frame"/>, 1 being full scale.</summary>
    public static double Rms(ReadOnlySpan<short> frame)
    {
        if (frame.IsEmpty)
        {
            return 0;
        }

        double sum = 0;
        foreach (short sample in frame)
        {
            sum += (double)sample * sample;
        }

        return Math.Sqrt(sum / frame.Length) / 32768.0;
    }

    public static bool IsSpeech(ReadOnlySpan<short> frame) => Rms(frame) >= SpeakingRms;
}
