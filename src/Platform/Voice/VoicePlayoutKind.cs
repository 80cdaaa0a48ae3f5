namespace Quorve.Platform;

public enum VoicePlayoutKind
{
    /// <summary>Nothing to play: the player is not talking, or the buffer is still filling.</summary>
    None,

    /// <summary>The next frame arrived: decode it.</summary>
    Frame,

    /// <summary>The next frame is missing: make one up in its place.</summary>
    Conceal,
}
