namespace Quorve.Platform.Tests.Voice;

/// <summary>
/// A made-up voice at 48 kHz: a gliding pitch with its harmonics shaped by three formants, in
/// syllables of about 0.2 s with short pauses. Close enough to speech for a speech codec to treat
/// it as such, and the same every run.
/// </summary>
public static class SpeechSignal
{
    public static short[] Make(double seconds, int seed = 7, double peak = 0.4)
    {
        var random = new Random(seed);
        int length = (int)(seconds * VoiceFormat.SampleRate);
        var samples = new short[length];
        double phase = 0;
        double[] formants = [600, 1400, 2600];
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / VoiceFormat.SampleRate;
            double pitch = 140 + (30 * Math.Sin(2 * Math.PI * 0.7 * t)) + (10 * Math.Sin(2 * Math.PI * 3.1 * t));
            phase += 2 * Math.PI * pitch / VoiceFormat.SampleRate;
            double value = 0;
            for (int harmonic = 1; harmonic * pitch < 4000; harmonic++)
            {
                double frequency = harmonic * pitch;
                double weight = formants.Sum(f => 1 / (1 + Math.Pow((frequency - f) / 150, 2))) / harmonic;
                value += weight * Math.Sin(harmonic * phase);
            }

            // Syllables: a smooth swell 4.5 times a second, every fourth one left out as a pause.
            double syllable = t * 4.5;
            double envelope = ((int)syllable % 4 == 3) ? 0 : Math.Pow(Math.Sin(Math.PI * (syllable % 1)), 2);
            value = (value * envelope * 0.5) + ((random.NextDouble() - 0.5) * 0.002);
            samples[i] = (short)Math.Clamp(value * peak * 32767, short.MinValue, short.MaxValue);
        }

        return samples;
    }

    /// <summary>Pearson correlation of <paramref name="input"/>[i] with <paramref name="output"/>[i + <paramref name="lag"/>] where both exist.</summary>
    public static double Correlation(IReadOnlyList<short> input, IReadOnlyList<short> output, int lag)
    {
        int count = Math.Min(input.Count, output.Count - lag);
        if (count <= 0)
        {
            return 0;
        }

        double sumX = 0, sumY = 0, sumXX = 0, sumYY = 0, sumXY = 0;
        for (int i = 0; i < count; i++)
        {
            double x = input[i];
            double y = output[i + lag];
            sumX += x;
            sumY += y;
            sumXX += x * x;
            sumYY += y * y;
            sumXY += x * y;
        }

        double covariance = sumXY - (sumX * sumY / count);
        double spread = Math.Sqrt((sumXX - (sumX * sumX / count)) * (sumYY - (sumY * sumY / count)));
        return spread == 0 ? 0 : covariance / spread;
    }

    /// <summary>The lag in [<paramref name="from"/>, <paramref name="to"/>] at which the output follows the input best.</summary>
    public static (int Lag, double Correlation) BestLag(IReadOnlyList<short> input, IReadOnlyList<short> output, int from, int to)
    {
        (int Lag, double Correlation) best = (from, double.MinValue);
        for (int lag = from; lag <= to; lag++)
        {
            double correlation = Correlation(input, output, lag);
            if (correlation > best.Correlation)
            {
                best = (lag, correlation);
            }
        }

        return best;
    }

    /// <summary>
    /// For every voiced fifth of a second of what was said, how well the best-placed stretch of what was
    /// heard follows it (searched coarsely, then sample by sample, within a second of the last placing).
    /// </summary>
    public static IReadOnlyList<double> PieceCorrelations(IReadOnlyList<short> said, IReadOnlyList<short> heard)
    {
        const int Piece = VoiceFormat.SampleRate / 5;
        const int Reach = VoiceFormat.SampleRate;
        var correlations = new List<double>();
        int placed = VoiceCodec.DelaySamples;
        for (int start = 0; start + Piece <= said.Count; start += Piece)
        {
            short[] piece = [.. said.Skip(start).Take(Piece)];
            if (Math.Sqrt(piece.Average(s => (double)s * s)) < 300)
            {
                continue;
            }

            (int Lag, double Correlation) best = (placed, double.MinValue);
            foreach (int step in new[] { 16, 1 })
            {
                int from = step == 16 ? placed - Reach : best.Lag - 16;
                int to = step == 16 ? placed + Reach : best.Lag + 16;
                for (int lag = Math.Max(-start, from); lag <= to && start + lag + Piece <= heard.Count; lag += step)
                {
                    double c = Correlation(piece, heard, start + lag);
                    if (c > best.Correlation)
                    {
                        best = (lag, c);
                    }
                }
            }

            placed = best.Lag;
            correlations.Add(Math.Max(best.Correlation, 0));
        }

        return correlations;
    }

    /// <summary>Piece correlations as a failure message shows them.</summary>
    public static string Describe(IEnumerable<double> pieces) =>
        string.Join(", ", pieces.Select(c => c.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
}
