namespace Quorve.Platform;

/// <summary>What became of a frame handed to the jitter buffer.</summary>
public enum VoiceArrival
{
    Buffered,

    /// <summary>Its sequence was already played (or made up): too late to be heard.</summary>
    Late,

    Duplicate,
}
