namespace Quorve.Realtime.Contracts;

/// <summary>The bounds the service holds every client to; a request beyond them is refused.</summary>
public static class Limits
{
    public const int MaxNameLength = 64;
    public const int MaxNickNameLength = 32;
    public const int MaxKeyLength = 64;

    /// <summary>A text value's length in UTF-8 bytes.</summary>
    public const int MaxStringValueLength = 1024;

    /// <summary>What one property value may cost, everything in it counted (see <see cref="PropertyValues.Bytes(object?)"/>).</summary>
    public const int MaxPropertyValueBytes = 4096;
    public const int MaxPropertiesPerChange = 32;
    public const int MaxPropertiesPerOwner = 64;

    /// <summary>An array value's length; arrays nest at most two deep.</summary>
    public const int MaxArrayLength = 64;

    /// <summary>The entries of a map value (whole numbers to whole numbers).</summary>
    public const int MaxMapEntries = 64;

    /// <summary>
    /// What a player's properties may cost together, in bytes as <see cref="PropertyValues.Bytes(object?)"/>
    /// counts them: the service keeps them for the connection between rooms, and every room it joins keeps them too.
    /// </summary>
    public const int MaxPlayerBytes = 16 * 1024;
    public const int MaxRpcArgs = 16;

    /// <summary>What one RPC's arguments may cost together, everything in them counted.</summary>
    public const int MaxRpcPayloadBytes = 4096;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxChatMessageLength = 512;
    public const int MaxChannels = 8;
    public const int ChatHistory = 50;
    public const int BufferedRpcsPerRoom = 256;
    public const int MaxRpcBatch = 64;

    /// <summary>What one message from a client may be, in bytes; the service closes a connection that sends a larger one.</summary>
    public const int MaxMessageBytes = 32 * 1024;

    /// <summary>What a room keeps, in bytes: its properties, its players' properties and its buffered RPCs.</summary>
    public const int MaxRoomBytes = 256 * 1024;

    /// <summary>What one connection may have waiting for its room, in bytes.</summary>
    public const int MaxQueuedBytes = 128 * 1024;

    /// <summary>Requests a connection may make per second on average, and in a burst.</summary>
    public const int RequestsPerSecond = 60;
    public const int RequestBurst = 120;

    /// <summary>
    /// Joins (create, join, join or create, random join) a connection may make per second on average, and in a
    /// burst. The burst holds a search that fails over three times at once: three random joins and three
    /// joins or creates, one after the other.
    /// </summary>
    public const int JoinsPerSecond = 2;
    public const int JoinBurst = 8;

    /// <summary>Seconds a new connection has to say hello before it is closed.</summary>
    public const int HelloTimeoutSeconds = 10;

    /// <summary>One encoded voice frame, in bytes: 20 ms of speech at 24 kbit/s is about 60.</summary>
    public const int MaxVoiceFrameBytes = 512;

    /// <summary>
    /// Voice frames a connection may send per second on average, and in a burst: a speaker sends 50 (one
    /// every 20 ms), and the burst holds half a second of frames that a stalled network hands over at once.
    /// Voice has its own budget: it spends none of the requests', and they none of its.
    /// </summary>
    public const int VoiceFramesPerSecond = 60;
    public const int VoiceBurst = 25;
}
