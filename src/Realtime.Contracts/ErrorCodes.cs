namespace Quorve.Realtime.Contracts;

/// <summary>The codes of refused room operations, carried at the start of the error message ("32764: ...").</summary>
public static class ErrorCodes
{
    public const int InvalidRequest = 32700;
    public const int NotInRoom = 32701;
    public const int NotMaster = 32702;
    public const int RateLimited = 32703;
    public const int GameFull = 32765;
    public const int GameClosed = 32764;
    public const int GameDoesNotExist = 32758;
    public const int GameIdAlreadyExists = 32766;
    public const int NoRandomMatchFound = 32760;
}
