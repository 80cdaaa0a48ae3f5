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

    /// <summary>
    /// The service node closed the connection because it is stopping; a room the client was in is lost
    /// with it. Connecting again reaches a node that runs.
    /// </summary>
    ServerStopping,

    /// <summary>
    /// The chat service closed the connection because a newer connection took its user id over.
    /// Connecting again would take the id back from that one.
    /// </summary>
    UserIdTakenOver,

    /// <summary>
    /// The service refused the name: another installation holds it. Connecting again under the same
    /// name is refused again; the player picks another.
    /// </summary>
    NameHeldByAnother,
}
