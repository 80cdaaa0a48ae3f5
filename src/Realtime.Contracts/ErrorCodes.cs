namespace Quorve.Realtime.Contracts;

/// <summary>The codes of refused room operations, carried at the start of the error message ("32764: ...").</summary>
public static class ErrorCodes
{
    /// <summary>The request is malformed or breaks a rule: a missing argument, arguments the call does not take, a bad name, a value of a kind not allowed.</summary>
    public const int InvalidRequest = 32700;
    public const int NotInRoom = 32701;
    public const int NotMaster = 32702;

    /// <summary>Too many requests, joins, or requests waiting: the same request may pass later.</summary>
    public const int RateLimited = 32703;

    /// <summary>The request is over a size bound (an RPC's bytes, a batch's length, a value's bytes, a change's properties): send less, or split it.</summary>
    public const int TooLarge = 32704;

    /// <summary>
    /// The room keeps no more: its properties and buffered RPCs have used its byte budget (removing something
    /// makes room), or the rooms of its node together have used the node's (it passes once rooms close).
    /// </summary>
    public const int RoomBudgetSpent = 32705;

    /// <summary>The name of the Hello belongs to another installation: its key is not the one that holds the name.</summary>
    public const int NameHeld = 32706;
    public const int GameFull = 32765;
    public const int GameClosed = 32764;
    public const int GameDoesNotExist = 32758;
    public const int GameIdAlreadyExists = 32766;
    public const int NoRandomMatchFound = 32760;
}
