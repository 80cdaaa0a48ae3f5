namespace Quorve.Platform;

/// <summary>What the jitter buffer hands out for the next 20 ms of one player's voice.</summary>
public readonly record struct VoicePlayout(VoicePlayoutKind Kind, int Sequence, byte[]? Packet)
{
    public static readonly VoicePlayout Nothing = new(VoicePlayoutKind.None, 0, null);
}
