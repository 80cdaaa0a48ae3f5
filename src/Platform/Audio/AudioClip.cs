/*
 * Holds raw samples with their rate, which together give the length: 22050 samples at 44100 last
 * 0.5 s.
 */
namespace Quorve.Platform;

/// <summary>A sound as 16-bit mono samples.</summary>
public sealed class AudioClip(string name, int sampleRate, short[] samples)
{
    public string Name { get; } = name;

    public int SampleRate { get; } = sampleRate;

    public short[] Samples { get; } = samples;

    public double Seconds => (double)Samples.Length / SampleRate;
}
