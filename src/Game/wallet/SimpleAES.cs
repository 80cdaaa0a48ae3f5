using System.Security.Cryptography;
using System.Text;

namespace Mervane;

/// <summary>
/// Turns text into the stored digit form and back: UTF-8, AES-256 in CBC with PKCS#7 padding under
/// the build's fixed key and vector, each ciphertext byte as three decimal digits. Every balance
/// holder has its own instance; all use the same key, so each reads what another wrote.
/// </summary>
public sealed class SimpleAES : IDisposable
{
    private readonly Aes m_Aes;
    private readonly byte[] m_Vector;

    public SimpleAES(WalletKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        m_Aes = Aes.Create();
        m_Aes.Key = keys.Key;
        m_Vector = keys.Vector;
    }

    public static readonly UTF8Encoding UTFEncoder = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>An encryptor with the build's key and vector, as every balance holder makes its own.</summary>
    public static SimpleAES ForBuild(Quorve.Platform.AppConfig config) => new(WalletKeys.FromConfig(config));

    public string EncryptToString(string TextValue) => ByteArrToString(Encrypt(TextValue));

    public string DecryptString(string EncryptedString) => Decrypt(StrToByteArray(EncryptedString));

    public byte[] Encrypt(string TextValue) =>
        m_Aes.EncryptCbc(UTFEncoder.GetBytes(TextValue), m_Vector, PaddingMode.PKCS7);

    /// <exception cref="BalanceReadException">The bytes are not a whole number of blocks or their padding is wrong.</exception>
    public string Decrypt(byte[] EncryptedValue)
    {
        if (EncryptedValue.Length == 0 || EncryptedValue.Length % 16 != 0)
        {
            throw new BalanceReadException($"Encrypted value of {EncryptedValue.Length} bytes is not a whole number of blocks");
        }

        try
        {
            return UTFEncoder.GetString(m_Aes.DecryptCbc(EncryptedValue, m_Vector, PaddingMode.PKCS7));
        }
        catch (CryptographicException e)
        {
            throw new BalanceReadException("Encrypted value does not decrypt: " + e.Message);
        }
    }

    /// <summary>Each byte as exactly three decimal digits, "000" to "255", in order.</summary>
    public static string ByteArrToString(byte[] byteArr)
    {
        var text = new StringBuilder(byteArr.Length * 3);
        foreach (byte b in byteArr)
        {
            text.Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <exception cref="BalanceReadException">The text is empty, not whole three-digit groups, or a group is above 255.</exception>
    public static byte[] StrToByteArray(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            throw new BalanceReadException("Invalid string value in StrToByteArray");
        }

        if (str.Length % 3 != 0)
        {
            throw new BalanceReadException($"Stored value of {str.Length} characters is not made of three-digit groups");
        }

        var bytes = new byte[str.Length / 3];
        for (int i = 0; i < bytes.Length; i++)
        {
            ReadOnlySpan<char> group = str.AsSpan(i * 3, 3);
            if (!group.ContainsOnlyDigits() || !byte.TryParse(group, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bytes[i]))
            {
                throw new BalanceReadException($"Stored value has a group \"{group}\" that is not a number from 0 to 255");
            }
        }

        return bytes;
    }

    public void Dispose() => m_Aes.Dispose();
}
