namespace Quorve.Platform;

/// <summary>The options of a room the app creates.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; }

    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    public Dictionary<string, object?> CustomRoomProperties { get; set; } = [];

    /// <summary>The room properties random matchmaking may filter on.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];

    /// <summary>Milliseconds a member that left as inactive keeps its place.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>Milliseconds an empty room lives on.</summary>
    public int EmptyRoomTtl { get; set; }

    public bool PublishUserId { get; set; }
}
