namespace Quorve.Platform;

/// <summary>The codes with which the room service refuses a join that the app tells apart.</summary>
public static class JoinFailures
{
    /// <summary>The room is at its maximum of players.</summary>
    public const int GameFull = 32765;

    /// <summary>The room takes no more players (its game has started).</summary>
    public const int GameClosed = 32764;

    /// <summary>No room has that name.</summary>
    public const int GameDoesNotExist = 32758;
}
