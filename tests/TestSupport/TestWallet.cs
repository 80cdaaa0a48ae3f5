using Mervane;
using Quorve.Platform;

namespace Quorve.TestSupport;

/// <summary>
/// The wallet's cipher key of every test phone. It is fixed so that a test can write and read the stored
/// balance as the app does, and check the stored form against an entry made outside the code.
/// </summary>
public static class TestWallet
{
    public const string Key = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";

    public const string Vector = "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf";

    public static WalletKeys Keys => new(Convert.FromHexString(Key), Convert.FromHexString(Vector));

    /// <summary>The chip balance of a store, read and written with the test phones' cipher.</summary>
    public static BalanceEntry Entry(ISettingsStore store) => new(store, new SimpleAES(Keys));
}
