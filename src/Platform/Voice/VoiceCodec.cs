using Concentus;

namespace Quorve.Platform;

/// <summary>What the encoder and the decoder share.</summary>
public static class VoiceCodec
{
    /// <summary>Samples by which decoded voice trails the encoder's input (the codec's look-ahead and filters), as measured here.</summary>
    public const int DelaySamples = 308;

    /// <summary>
    /// The managed codec everywhere: the factory would otherwise probe for a native libopus, which
    /// this app does not ship, and behave differently on machines that happen to have one.
    /// </summary>
    internal static void UseManagedCodec() => OpusCodecFactory.AttemptToUseNativeLibrary = false;
}
