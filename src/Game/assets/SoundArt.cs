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

    /// <summary>A chess piece set down on a wooden board: a low knock with a short bright tap.</summary>
    public static AudioClip ChessMove() => Tone("sounds/chess-move", 0.12, t =>
        (Math.Sin(2 * Math.PI * 190 * t) * 0.75 * Math.Exp(-t * 38)) + (Math.Sin(2 * Math.PI * 1450 * t) * 0.22 * Math.Exp(-t * 180)));

    /// <summary>A capture: two quick knocks, the second brighter, as one piece knocks the other off.</summary>
    public static AudioClip ChessCapture() => Tone("sounds/chess-capture", 0.18, t =>
    {
        double first = (Math.Sin(2 * Math.PI * 240 * t) * 0.6 * Math.Exp(-t * 45)) + (Math.Sin(2 * Math.PI * 1800 * t) * 0.2 * Math.Exp(-t * 200));
        double u = t - 0.055;
        double second = u < 0 ? 0 : ((Math.Sin(2 * Math.PI * 330 * u) * 0.7 * Math.Exp(-u * 40)) + (Math.Sin(2 * Math.PI * 2300 * u) * 0.25 * Math.Exp(-u * 160)));
        return first + second;
    });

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
