using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The chip balance as the store keeps it under "balance": a 32-bit integer in the 48-digit encrypted
/// form. Every holder reads and writes the whole entry through one of these, with its own cipher.
/// </summary>
public sealed class BalanceEntry(ISettingsStore store, SimpleAES aes)
{
    public const string Key = "balance";

    public bool Exists => store.HasKey(Key);

    /// <summary>The stored balance; text that decrypts to something other than a whole number reads as 0.</summary>
    /// <exception cref="BalanceReadException">The entry is empty or does not decode. Nothing is changed.</exception>
    public int Read()
    {
        string text = aes.DecryptString(store.GetString(Key));
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }

    /// <summary>
    /// Reads, changes and writes the whole entry. Only a holder that names <paramref name="whenAbsent"/>
    /// treats a missing entry as that balance; for the others a missing entry fails the read like an empty one.
    /// </summary>
    /// <exception cref="BalanceReadException">The entry does not decode; nothing is written.</exception>
    public int Add(int change, int? whenAbsent = null)
    {
        int next = (whenAbsent is int start && !Exists ? start : Read()) + change;
        Write(next);
        return next;
    }

    public void Write(int value) => store.SetString(Key, aes.EncryptToString(value.ToString(CultureInfo.InvariantCulture)));

    public void Delete() => store.DeleteKey(Key);
}
