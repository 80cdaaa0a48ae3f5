namespace Quorve.Realtime.Contracts;

/// <summary>
/// A player's name as the service holds it for an installation: the name screen's rules (3 to 10
/// characters, upper case, no spaces around it) and the installation key that proves who holds it.
/// </summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 10;

    /// <summary>The installation key's length in bytes: a random secret made once per installation.</summary>
    public const int KeyBytes = 32;

    /// <summary>Why a Hello under a name another installation holds is refused, without the code.</summary>
    public const string HeldByAnother = "that name belongs to another player";

    /// <summary>The name as the name screen stores it: no spaces around it, in upper case.</summary>
    public static string Normalize(string name) => name.Trim().ToUpperInvariant();

    /// <summary>Whether a refusal (its code and reason, as the client hears it) says the name is held by another installation.</summary>
    public static bool IsHeldByAnother(int code, string reason) =>
        code == ErrorCodes.NameHeld && reason.Contains(HeldByAnother, StringComparison.Ordinal);
}
