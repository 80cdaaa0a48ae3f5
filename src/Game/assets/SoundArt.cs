using Quorve.Platform;

namespace Quorve.Game.Assets;

/// <summary>The game's sounds, synthesised so the repository carries no recordings.</summary>
public static class SoundArt
{
    public const int SampleRate = 22050;

    /// <summary>A soft, short wooden click.</summary>
    public static AudioClip Click() => Tone("sounds/click", 0.06, t =>
        (Math.Sin(2 * Math.PI * 1250 * t) * 0.6 + Math.Sin(2 * Math.PI * 2600 * t) * 0.25) * Math.Exp(-t * 70));

    /// <summary>The hop of a piece from one square to the next.</summary>
    public static AudioClip Step() => Tone("sounds/step", 0.08, t =>
        Math.Sin(2 * Math.PI * (520 - (t * 1800)) * t) * Math.Exp(-t * 45) * 0.7);

    private static AudioClip Tone(string name, double seconds, Func<double, double> wave)
    {
        var samples = new short[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / SampleRate;
            double fadeIn = Math.Min(1, i / 40.0);
            samples[i] = (short)Math.Clamp(wave(t) * fadeIn * 32767 * 0.8, short.MinValue, short.MaxValue);
        }

        return new AudioClip(name, SampleRate, samples);
    }
}
