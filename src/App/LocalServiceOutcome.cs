namespace Quorve.App;

/// <summary>What the app found or did about the room service on this machine.</summary>
internal enum LocalServiceOutcome
{
    /// <summary>The address is not on this machine: the service there is someone else's business.</summary>
    NotLocal,

    /// <summary>This call started the service process, and it answers.</summary>
    Started,

    /// <summary>A service was already there, or another copy's started at the same moment answers.</summary>
    Using,

    /// <summary>Another program holds the address.</summary>
    Taken,

    /// <summary>A service process was started and nothing answers as the service.</summary>
    Failed,
}
