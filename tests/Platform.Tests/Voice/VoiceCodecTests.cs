/*
 * Sends synthetic speech through VoiceEncoder and VoiceDecoder to check delay, packet size and the
 * handling of lost or unusable packets. RoundTrip uses one encoder and one decoder for a whole
 * signal, since both carry state from frame to frame. The refusal tests start from a fresh
 * decoder, so no earlier voice can colour the result.
 */
using Concentus;
using Concentus.Enums;

namespace Quorve.Platform.Tests.Voice;

public class VoiceCodecTests
{
    /// <summary>
    /// Each decoded frame is written at the position of its input frame, so the codec's delay shows
    /// up as a lag inside the output. A last partial frame is not encoded and stays zero.
    /// </summary>
    private static short[] RoundTrip(short[] input, out List<byte[]> packets)
    {
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var output = new short[input.Length];
        packets = [];
        for (int at = 0; at + VoiceFormat.FrameSamples <= input.Length; at += VoiceFormat.FrameSamples)
        {
            byte[] packet = encoder.Encode(input.AsSpan(at, VoiceFormat.FrameSamples));
            packets.Add(packet);
            Assert.True(decoder.Decode(packet, output.AsSpan(at, VoiceFormat.FrameSamples)));
        }

        return output;
    }

    [Fact]
    public void Decoded_voice_follows_the_input_at_the_codec_delay_in_small_packets()
    {
        short[] input = SpeechSignal.Make(2);

        short[] output = RoundTrip(input, out List<byte[]> packets);

        (int lag, double correlation) = SpeechSignal.BestLag(input, output, 0, 2 * VoiceFormat.FrameSamples);
        Assert.InRange(lag, VoiceCodec.DelaySamples - 8, VoiceCodec.DelaySamples + 8);
        Assert.True(correlation >= 0.9, $"correlation {correlation:F3} at lag {lag}");
        // Guards the lag check: a signal that matched itself at any shift would pass the
        // correlation test without proving the delay.
        Assert.True(SpeechSignal.Correlation(input, output, 0) < 0.5, "without the delay the output should not line up");
        // 24 kbit/s is 60 bytes a frame on average.
        Assert.InRange(packets.Average(p => p.Length), 30, 90);
        Assert.All(packets, p => Assert.InRange(p.Length, 1, 200));
    }

    [Fact]
    public void An_encoder_takes_only_whole_frames()
    {
        var encoder = new VoiceEncoder();

        Assert.Throws<ArgumentException>(() => encoder.Encode(new short[VoiceFormat.FrameSamples - 1]));
    }

    public static TheoryData<string, byte[]> NotVoiceFrames()
    {
        // The fixed seed gives the same 80 bytes on every run, so the decoder's verdict on them
        // can't change between runs.
        var random = new Random(3);
        var noise = new byte[80];
        random.NextBytes(noise);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "longer than any packet", new byte[VoiceFormat.MaxPacketBytes + 1] },
            { "random bytes", noise },
        };
    }

    [Theory]
    [MemberData(nameof(NotVoiceFrames))]
    public void A_packet_that_is_not_one_voice_frame_is_heard_as_a_lost_one(string what, byte[] packet)
    {
        var decoder = new VoiceDecoder();
        var frame = new short[VoiceFormat.FrameSamples];
        // A non-zero fill makes a decoder that returns false without writing the frame fail the
        // silence check below.
        frame.AsSpan().Fill(1234);

        bool decoded = decoder.Decode(packet, frame);

        Assert.False(decoded, what);
        // A fresh decoder's concealment is silence: nothing of the packet (or of what the frame held) is heard.
        Assert.All(frame, s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_packet_of_another_length_is_refused_though_it_is_opus()
    {
        var decoder = new VoiceDecoder();
        var frame = new short[VoiceFormat.FrameSamples];

        // 60 ms in one packet would put the player's voice out of step with the 20 ms turns.
        Assert.False(decoder.Decode(SixtyMillisecondPacket(), frame));
    }

    [Fact]
    public void A_lost_frame_is_made_up_from_the_voice_before_it_and_fades()
    {
        short[] input = SpeechSignal.Make(1);
        var encoder = new VoiceEncoder();
        var decoder = new VoiceDecoder();
        var frame = new short[VoiceFormat.FrameSamples];
        // Up to the loudest part of the first syllable, then a run of lost frames.
        for (int at = 0; at < 6 * VoiceFormat.FrameSamples; at += VoiceFormat.FrameSamples)
        {
            // Six frames cover 120 ms. At 4.5 syllables a second the first swell peaks at 0.5 /
            // 4.5 = 111 ms, inside the sixth frame, which is what the buffer holds when the loop
            // ends.
            decoder.Decode(encoder.Encode(input.AsSpan(at, VoiceFormat.FrameSamples)), frame);
        }

        // Measured now because Conceal overwrites the same buffer.
        double before = VoiceLevel.Rms(frame);
        var levels = new List<double>();
        for (int lost = 0; lost < 10; lost++)
        {
            decoder.Conceal(frame);
            levels.Add(VoiceLevel.Rms(frame));
        }

        // Without real voice before the loss, the two relative checks below would compare
        // near-silence with near-silence.
        Assert.True(before > VoiceLevel.SpeakingRms, $"the frame before the loss is voice ({before:F4})");
        Assert.True(levels[0] > before * 0.2, $"the first made-up frame carries the voice on ({levels[0]:F4} after {before:F4})");
        Assert.True(levels[^1] < levels[0] * 0.5, $"a long loss fades ({string.Join(", ", levels.Select(l => l.ToString("F4")))})");
    }

    private static byte[] SixtyMillisecondPacket()
    {
        // Set before the factory is called, so that it creates the managed encoder and the test
        // needs no native library.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        IOpusEncoder encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        short[] pcm = SpeechSignal.Make(0.06);
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        // All 0.06 s of samples go in with one call, which yields a single packet of 60 ms; the
        // return value is the number of bytes used in the buffer.
        int length = encoder.Encode(pcm, pcm.Length, packet, packet.Length);
        return packet[..length];
    }
}
