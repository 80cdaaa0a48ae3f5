using Quorve.Platform;

namespace Mervane;

/// <summary>
/// A private table's name as friends share it: held as the name screen holds player names, trimmed
/// and in upper case, so "friends7" typed on one phone and "FRIENDS7" on another meet at one table.
/// </summary>
public static class PrivateTableName
{
    /// <summary>The longest name the field takes; the service's own bound on room names is far above it.</summary>
    public const int MaxLength = 16;

    /// <summary>The name the table is created and joined under.</summary>
    public static string Normalize(string typed) => typed.Trim().ToUpperInvariant();

    /// <summary>
    /// The field's filter: no blanks, at most <see cref="MaxLength"/> characters, each shown in upper
    /// case (checked after the case change, which can leave the font).
    /// </summary>
    public static char FilterCharacter(string text, char added)
    {
        char upper = char.ToUpperInvariant(added);
        return text.Length < MaxLength && !char.IsWhiteSpace(added) && Glyphs.CanDraw(upper) ? upper : '\0';
    }
}
