namespace Quorve.Realtime.Contracts;

/// <summary>The bounds the service holds every client to; a request beyond them is refused.</summary>
public static class Limits
{
    public const int MaxNameLength = 64;
    public const int MaxNickNameLength = 32;
    public const int MaxKeyLength = 64;
    public const int MaxStringValueLength = 1024;
    public const int MaxPropertiesPerChange = 32;
    public const int MaxPropertiesPerOwner = 64;
    public const int MaxRpcArgs = 16;
    public const int MaxRpcPayloadBytes = 4096;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxChatMessageLength = 512;
    public const int MaxChannels = 8;
    public const int ChatHistory = 50;
    public const int BufferedRpcsPerRoom = 256;
    public const int MaxRpcBatch = 64;

    /// <summary>Requests a connection may make per second on average, and in a burst.</summary>
    public const int RequestsPerSecond = 60;
    public const int RequestBurst = 120;
}
