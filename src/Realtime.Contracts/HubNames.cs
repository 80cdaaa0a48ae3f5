namespace Quorve.Realtime.Contracts;

/// <summary>The service's endpoints and the names of the calls it pushes to clients.</summary>
public static class HubNames
{
    public const string RoomsPath = "/realtime";
    public const string ChatPath = "/chat";
    public const string HealthPath = "/health";

    public const string OnRoomEvent = "RoomEvent";

    /// <summary>Several room events at once, in the room's order.</summary>
    public const string OnRoomEvents = "RoomEvents";
    public const string OnRoomLost = "RoomLost";
    public const string OnChatMessage = "ChatMessage";

    /// <summary>Pushed to a connection that joined the lobby and is in no room, when the count of players online it last heard changed.</summary>
    public const string OnPlayersOnline = "PlayersOnline";

    /// <summary>Pushed to a client whose fire-and-forget request (an RPC, a property change) was refused: operation, reason.</summary>
    public const string OnRefused = "Refused";

    /// <summary>Pushed, besides <see cref="OnRefused"/>, to a client whose room property write was refused: the write as it came, and the reason.</summary>
    public const string OnRoomWriteRefused = "RoomWriteRefused";

    /// <summary>
    /// A voice frame of another member of the room: its sender's actor number (the service's stamp), the
    /// sender's frame counter and the encoded frame. Pushed apart from the room's numbered events; the
    /// hub method a client sends its own frames with has the same name.
    /// </summary>
    public const string OnVoice = "Voice";
}
