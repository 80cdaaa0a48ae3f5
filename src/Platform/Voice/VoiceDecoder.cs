using Concentus;

namespace Quorve.Platform;

/// <summary>Turns one remote player's Opus packets back into 20 ms frames, and makes up a frame that never came.</summary>
public sealed class VoiceDecoder
{
    // Opus packets may hold up to 120 ms; anything but our 20 ms is refused, but must still fit to be read.
    private const int k_LongestPacketSamples = VoiceFormat.SampleRate * 120 / 1000;

    private readonly IOpusDecoder m_Decoder;
    private readonly short[] m_Decoded = new short[k_LongestPacketSamples];

    public VoiceDecoder()
    {
        VoiceCodec.UseManagedCodec();
        m_Decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    }

    /// <summary>
    /// Decodes <paramref name="packet"/> into <paramref name="frame"/>. False, with the frame concealed
    /// instead, when the packet is not one 20 ms frame of Opus: whatever a sender puts on the wire,
    /// the listener hears at worst a made-up frame.
    /// </summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<short> frame)
    {
        if (packet.Length is > 0 and <= VoiceFormat.MaxPacketBytes)
        {
            try
            {
                int samples = m_Decoder.Decode(packet, m_Decoded, k_LongestPacketSamples, false);
                if (samples == VoiceFormat.FrameSamples)
                {
                    m_Decoded.AsSpan(0, samples).CopyTo(frame);
                    return true;
                }
            }
            catch (Exception)
            {
                // Bytes from the network reach a third-party decoder: whatever it throws on them
                // means a malformed packet, concealed below like a lost one.
            }
        }

        Conceal(frame);
        return false;
    }

    /// <summary>Fills <paramref name="frame"/> with Opus' guess at a lost frame, which fades out over a few frames.</summary>
    public void Conceal(Span<short> frame)
    {
        try
        {
            m_Decoder.Decode(ReadOnlySpan<byte>.Empty, m_Decoded, VoiceFormat.FrameSamples, false);
            m_Decoded.AsSpan(0, VoiceFormat.FrameSamples).CopyTo(frame);
        }
        catch (OpusException)
        {
            frame[..VoiceFormat.FrameSamples].Clear();
        }
    }
}
