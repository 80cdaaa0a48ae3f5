using Quorve.Platform;

namespace QuorveMenu;

/// <summary>The piece colour tags and how each colour looks. "RED" is the local player on every phone.</summary>
public static class LudoColors
{
    public const string Red = "RED";
    public const string Blue = "BLUE";
    public const string Green = "GREEN";
    public const string Yellow = "YELLOW";
    public const string Orange = "ORANGE";
    public const string Purple = "PURPLE";

    public static readonly IReadOnlyList<string> All = [Red, Blue, Green, Yellow, Orange, Purple];

    /// <summary>The colours that have home areas on the four-colour board.</summary>
    public static readonly IReadOnlyList<string> FourBoard = [Red, Blue, Green, Yellow];

    public static bool IsKnown(string? tag) => tag is not null && All.Contains(tag);

    public static Rgba Paint(string tag) => tag switch
    {
        Red => Rgba.FromHex(0xE2454B),
        Blue => Rgba.FromHex(0x3F7FE8),
        Green => Rgba.FromHex(0x35B36B),
        Yellow => Rgba.FromHex(0xF2BE2C),
        Orange => Rgba.FromHex(0xF2843A),
        Purple => Rgba.FromHex(0x9A5CE6),
        _ => Rgba.FromHex(0x888888),
    };
}
