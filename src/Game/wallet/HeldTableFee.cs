using System.Globalization;
using System.Security.Cryptography;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The table fee a search took, kept in the store under "heldfee" (encrypted with the wallet's cipher,
/// as the balance is) from the moment it is taken until the table's round starts. Memory alone would
/// lose the chips when the app closes or crashes in between; the store lets the next start give them back.
/// Any scene can make one (<see cref="For"/>): the menu holds the fee, the table spends it.
/// </summary>
public sealed class HeldTableFee
{
    public const string StoreKey = "heldfee";

    // The text inside the cipher names its entry, so another entry's digits (the balance's, say)
    // pasted under this key do not decode as chips held.
    private const string Tag = "heldfee:";

    private readonly ISettingsStore m_Store;
    private readonly WalletKeys m_Keys;
    private readonly Log m_Log;

    private HeldTableFee(ISettingsStore store, WalletKeys keys, Log log)
    {
        m_Store = store;
        m_Keys = keys;
        m_Log = log;
    }

    /// <summary>The chips held in the store; an entry that does not decode is dropped (with a log line) and holds nothing.</summary>
    public int Held
    {
        get
        {
            using var aes = new SimpleAES(m_Keys);
            return Read(aes);
        }
    }

    /// <summary>The held fee of the runtime's store, under the build's wallet keys.</summary>
    /// <exception cref="InvalidOperationException">The build's wallet settings are missing or malformed.</exception>
    public static HeldTableFee For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new HeldTableFee(runtime.Store, WalletKeys.FromConfig(runtime.Config), runtime.Log);
    }

    /// <summary>
    /// Holds the fee a search has just taken from the balance. Chips still held from before (a table
    /// that ended without spending or giving back its fee) stay held with it rather than being lost.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="chips"/> is not positive.</exception>
    /// <exception cref="SettingsSaveException">The store could not save it; nothing is held.</exception>
    public void Hold(int chips)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chips);
        using var aes = new SimpleAES(m_Keys);
        int before = Read(aes);
        if (before > 0)
        {
            m_Log.Warn($"a table fee of {Text(before)} chips was still held; it stays held with this one");
        }

        Write(aes, checked(before + chips));
        m_Log.Info($"table fee of {Text(chips)} chips held until the round starts");
    }

    /// <summary>
    /// The round started: the held fee is gone for good. A store that cannot save the change is only
    /// logged, since the round goes on either way; the fee then comes back at the next start.
    /// </summary>
    public void Spend()
    {
        int chips = Held;
        if (chips == 0)
        {
            return;
        }

        try
        {
            m_Store.DeleteKey(StoreKey);
            m_Log.Info($"the held table fee of {Text(chips)} chips is spent: its round started");
        }
        catch (SettingsSaveException e)
        {
            m_Log.Error($"the held table fee of {Text(chips)} chips could not be marked spent: {e.Message}");
        }
    }

    /// <summary>
    /// Credits the held chips back to the balance and clears the entry; logs <paramref name="why"/>.
    /// The entry goes before the balance is written, so an app stopped between the two can lose the
    /// chips but never pay them twice.
    /// </summary>
    /// <returns>The chips given back; 0 when nothing was held.</returns>
    /// <exception cref="BalanceReadException">The balance does not decode; the fee stays held.</exception>
    /// <exception cref="SettingsSaveException">The store could not save the change; the fee stays held.</exception>
    public int GiveBack(string why)
    {
        using var aes = new SimpleAES(m_Keys);
        int chips = Read(aes);
        if (chips == 0)
        {
            return 0;
        }

        var balance = new BalanceEntry(m_Store, aes);
        if (balance.Exists)
        {
            // Unreadable, it throws here, before anything has changed.
            balance.Read();
        }

        m_Store.DeleteKey(StoreKey);
        int now;
        try
        {
            now = balance.Add(chips, whenAbsent: QuorveLoginManager.StartingBalance);
        }
        catch (Exception e) when (e is SettingsSaveException or BalanceReadException)
        {
            HoldAgain(aes, chips);
            throw;
        }

        m_Log.Info($"the held table fee of {Text(chips)} chips is back ({why}); new balance: {Text(now)}");
        return chips;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private int Read(SimpleAES aes)
    {
        if (!m_Store.HasKey(StoreKey))
        {
            return 0;
        }

        if (Decode(aes, m_Store.GetString(StoreKey)) is int chips)
        {
            return chips;
        }

        m_Log.Warn("the held table fee entry does not decode; it is dropped and pays nothing");
        try
        {
            m_Store.DeleteKey(StoreKey);
        }
        catch (SettingsSaveException e)
        {
            m_Log.Error("the undecodable held table fee entry could not be dropped: " + e.Message);
        }

        return 0;
    }

    private static int? Decode(SimpleAES aes, string stored)
    {
        string text;
        try
        {
            text = aes.DecryptString(stored);
        }
        catch (Exception e) when (e is BalanceReadException or CryptographicException or ArgumentException)
        {
            return null;
        }

        return text.StartsWith(Tag, StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(Tag.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int chips)
            && chips > 0
                ? chips
                : null;
    }

    private void Write(SimpleAES aes, int chips) => m_Store.SetString(StoreKey, aes.EncryptToString(Tag + Text(chips)));

    private void HoldAgain(SimpleAES aes, int chips)
    {
        try
        {
            Write(aes, chips);
        }
        catch (SettingsSaveException e)
        {
            m_Log.Error($"the held table fee of {Text(chips)} chips is lost: neither it nor the balance could be saved ({e.Message})");
        }
    }
}
