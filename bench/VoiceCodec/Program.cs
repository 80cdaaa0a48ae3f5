/*
 * Builds one long input in memory, then passes it frame by frame through an encoder and two
 * decoders, timing each call separately. The first decoder hears every packet and fills the output
 * that is later correlated with the input; the second loses every tenth packet, so its made-up
 * frames never touch that output. Frames must run in order, because each codec object is reused
 * from one frame to the next. The figures are printed only after the loop, from the per-frame
 * arrays.
 */
using System.Diagnostics;
using System.Globalization;
using Quorve.Platform;
using Quorve.Platform.Tests.Voice;

// What voice costs a phone: encoding the microphone and decoding one remote player, per 20 ms frame,
// on speech read from a raw 48 kHz mono 16-bit file, repeated to the length asked for:
//   dotnet run -c Release --project bench/VoiceCodec -- [--pcm FILE] [--seconds S]
string pcm = Path.Combine("tests", "Voice.Tests", "speech-48k-mono-s16le.raw");
double seconds = 60;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--pcm":
            pcm = args[i + 1];
            break;
        case "--seconds" when double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0:
            seconds = value;
            break;
        default:
            Console.Error.WriteLine("usage: VoiceCodec [--pcm FILE] [--seconds S]");
            return 2;
    }
}

if (!File.Exists(pcm))
{
    Console.Error.WriteLine($"no speech file at {pcm} (run from the repository root, or give --pcm)");
    return 2;
}

byte[] bytes = File.ReadAllBytes(pcm);
var speech = new short[bytes.Length / 2];
Buffer.BlockCopy(bytes, 0, speech, 0, speech.Length * 2);
// The cast drops a part frame at the end, so the input is a whole number of frames and each slice
// in the loop is full.
int frames = (int)(seconds / VoiceFormat.FrameSeconds);
var input = new short[frames * VoiceFormat.FrameSamples];
for (int at = 0; at < input.Length; at++)
{
    // The index wraps, so a recording shorter than the asked length starts over from its first
    // sample.
    input[at] = speech[at % speech.Length];
}

var encoder = new VoiceEncoder();
var decoder = new VoiceDecoder();
var concealer = new VoiceDecoder();
var output = new short[input.Length];
var scratch = new short[VoiceFormat.FrameSamples];
var encodeMs = new double[frames];
var decodeMs = new double[frames];
var concealMs = new double[frames];
long packetBytes = 0;
int largest = 0;
for (int frame = 0; frame < frames; frame++)
{
    ReadOnlySpan<short> samples = input.AsSpan(frame * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples);
    long start = Stopwatch.GetTimestamp();
    byte[] packet = encoder.Encode(samples);
    encodeMs[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    start = Stopwatch.GetTimestamp();
    decoder.Decode(packet, output.AsSpan(frame * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples));
    decodeMs[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    // Every tenth frame lost on a second decoder: the cost of making a frame up.
    if (frame % 10 == 9)
    {
        start = Stopwatch.GetTimestamp();
        concealer.Conceal(scratch);
        concealMs[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    else
    {
        // Decoded outside the timing, only so that this decoder has heard the nine frames before
        // each loss.
        concealer.Decode(packet, scratch);
        // NaN marks a frame with nothing concealed; Figures leaves it out, where a zero would pull
        // the mean down.
        concealMs[frame] = double.NaN;
    }

    packetBytes += packet.Length;
    largest = Math.Max(largest, packet.Length);
}

// The first second pays for JIT and the codec's warm-up.
int skip = Math.Min(frames / 2, 50);
// Skips the warm-up, drops NaN and sorts, so a percentile is an index: 3000 frames less 50 leave
// 2950, and p99 reads index 2920. The clamp keeps the index inside the list.
string Figures(double[] values)
{
    var steady = values.Skip(skip).Where(v => !double.IsNaN(v)).Order().ToList();
    double At(double p) => steady[Math.Min(steady.Count - 1, (int)(p * steady.Count))];
    return string.Create(CultureInfo.InvariantCulture, $"mean {steady.Average():F3} p50 {At(0.5):F3} p99 {At(0.99):F3}");
}

double correlation = SpeechSignal.Correlation(input, output, VoiceCodec.DelaySamples);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames}"));
Console.WriteLine($"encode_ms {Figures(encodeMs)}");
Console.WriteLine($"decode_ms {Figures(decodeMs)}");
Console.WriteLine($"conceal_ms {Figures(concealMs)}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes_per_frame mean {(double)packetBytes / frames:F1} max {largest}"));
// Bits over the seconds of audio, not the time the run took: 60 bytes per 20 ms frame gives 24
// kbit/s.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kbit_per_second {packetBytes * 8 / (frames * VoiceFormat.FrameSeconds) / 1000:F1}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"correlation_at_delay {correlation:F3}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_budget_percent {(encodeMs.Skip(skip).Average() + decodeMs.Skip(skip).Average()) / (VoiceFormat.FrameSeconds * 1000) * 100:F2}"));
return 0;
