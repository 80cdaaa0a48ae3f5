namespace Quorve.Platform;

public enum VoiceCaptureState
{
    Stopped,
    Capturing,

    /// <summary>The machine has no microphone that opens; the table's mic button says so, and voice stays off.</summary>
    NoMicrophone,
}
