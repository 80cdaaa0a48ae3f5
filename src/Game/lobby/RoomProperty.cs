namespace Mervane;

/// <summary>Short names of room properties listed for matchmaking.</summary>
public static class RoomProperty
{
    public const string mode = "MO";
    public const string boot = "BV";
    public const string host = "HS";
}
