namespace Quorve.Platform;

public enum DisconnectCause
{
    None,

    /// <summary>The app asked to disconnect.</summary>
    DisconnectByClientLogic,

    /// <summary>The service could not be reached.</summary>
    ExceptionOnConnect,

    /// <summary>An established connection was lost.</summary>
    ServerTimeout,

    /// <summary>The service refused the application id or version.</summary>
    InvalidAuthentication,
}
