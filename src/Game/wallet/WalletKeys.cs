/*
 * Turns two hex settings into the key and vector SimpleAES encrypts with: FromConfig decodes each
 * through Hex, and the constructor checks both lengths for callers that bring their own bytes.
 */
using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>The balance entry's fixed AES-256 key and vector, settings of the build ("Wallet:Key", "Wallet:Vector", hex).</summary>
public sealed class WalletKeys
{
    public WalletKeys(byte[] key, byte[] vector)
    {
        if (key.Length != 32 || vector.Length != 16)
        {
            throw new ArgumentException("the wallet needs a 32-byte key and a 16-byte vector");
        }

        // The arrays are kept without copying, so a caller must not change them afterwards.
        Key = key;
        Vector = vector;
    }

    public byte[] Key { get; }

    public byte[] Vector { get; }

    /// <exception cref="InvalidOperationException">The settings are missing or not 64 and 32 hex digits.</exception>
    public static WalletKeys FromConfig(AppConfig config)
    {
        byte[] key = Hex(config["Wallet:Key"], 32, "Wallet:Key");
        byte[] vector = Hex(config["Wallet:Vector"], 16, "Wallet:Vector");
        return new WalletKeys(key, vector);
    }

    private static byte[] Hex(string text, int length, string name)
    {
        try
        {
            // Surrounding spaces are dropped before decoding; 64 digits give 32 bytes.
            byte[] bytes = Convert.FromHexString(text.Trim());
            if (bytes.Length == length)
            {
                return bytes;
            }
        }
        catch (FormatException)
        {
        }

        // Bad digits and a wrong length both end here; the message names the setting, not its
        // value.
        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"setting {name} must be {length * 2} hex digits"));
    }
}
