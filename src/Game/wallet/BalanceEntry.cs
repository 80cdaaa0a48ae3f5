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

    public void Write(int value) => store.SetString(Key, aes.EncryptToString(value.ToString(CultureInfo.InvariantCulture)));

    public void Delete() => store.DeleteKey(Key);
}
