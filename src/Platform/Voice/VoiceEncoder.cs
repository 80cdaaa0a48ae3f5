using Concentus;
using Concentus.Enums;

namespace Quorve.Platform;

/// <summary>Turns 20 ms of microphone samples into one Opus packet of about 60 bytes (24 kbit/s, tuned for speech).</summary>
public sealed class VoiceEncoder
{
    public const int Bitrate = 24000;

    private readonly IOpusEncoder m_Encoder;
    private readonly byte[] m_Packet = new byte[VoiceFormat.MaxPacketBytes];

    public VoiceEncoder()
    {
        VoiceCodec.UseManagedCodec();
        m_Encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        m_Encoder.Bitrate = Bitrate;
        m_Encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        // Silence is sent as frames too: a receiver tells the end of a talk spurt from frames that stop, not from gaps.
        m_Encoder.UseDTX = false;
    }

    /// <summary>Encodes one frame of <see cref="VoiceFormat.FrameSamples"/> samples.</summary>
    public byte[] Encode(ReadOnlySpan<short> frame)
    {
        if (frame.Length != VoiceFormat.FrameSamples)
        {
            throw new ArgumentException($"a voice frame is {VoiceFormat.FrameSamples} samples, not {frame.Length}", nameof(frame));
        }

        int length = m_Encoder.Encode(frame, VoiceFormat.FrameSamples, m_Packet, m_Packet.Length);
        return m_Packet.AsSpan(0, length).ToArray();
    }
}
