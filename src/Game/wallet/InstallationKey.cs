using System.Security.Cryptography;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// This installation's key: a random secret of 32 bytes made on the first start and kept in the store
/// beside the profile (encrypted as the balance entry is), so the service knows the player's name as
/// theirs. It outlives restarts, name changes and balance resets; a store that could not be read and
/// began again makes a new one. It goes nowhere but the services' Hello: never into the log or on screen.
/// </summary>
public static class InstallationKey
{
    public const string StoreKey = "installkey";

    /// <summary>The stored key, or a new one, stored at once, when there is none or it does not decode.</summary>
    public static byte[] ReadOrCreate(ISettingsStore store, SimpleAES aes, Log log)
    {
        if (store.HasKey(StoreKey) && TryRead(store, aes) is byte[] kept)
        {
            return kept;
        }

        if (store.HasKey(StoreKey))
        {
            log.Warn("the stored installation key does not decode; this installation makes a new one");
        }

        byte[] key = RandomNumberGenerator.GetBytes(PlayerIdentity.KeyBytes);
        try
        {
            Write(store, aes, key);
        }
        catch (SettingsSaveException e)
        {
            // The name can still be used this run; the next start makes another key and may have to claim it again.
            log.Error("the installation key was not saved: " + e.Message);
        }

        return key;
    }

    public static void Write(ISettingsStore store, SimpleAES aes, ReadOnlySpan<byte> key) =>
        store.SetString(StoreKey, aes.EncryptToString(Convert.ToHexString(key)));

    /// <summary>The player as the services are to know them: the stored name and this installation's key.</summary>
    public static PlayerIdentity Identity(Runtime runtime)
    {
        using SimpleAES aes = SimpleAES.ForBuild(runtime.Config);
        return new PlayerIdentity(runtime.Store.GetString("localuser"), ReadOrCreate(runtime.Store, aes, runtime.Log));
    }

    private static byte[]? TryRead(ISettingsStore store, SimpleAES aes)
    {
        try
        {
            byte[] key = Convert.FromHexString(aes.DecryptString(store.GetString(StoreKey)));
            return key.Length == PlayerIdentity.KeyBytes ? key : null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or BalanceReadException)
        {
            return null;
        }
    }
}
