/*
 * Pins down how a balance is stored: the number as text, encrypted with the configured key and
 * vector, then written as three decimal digits per byte. The tests go through BalanceEntry on an
 * in-memory store, or straight to SimpleAES for the digit form. They separate three outcomes: a
 * value that reads back, decrypted text that is no number and reads as 0, and a damaged entry that
 * throws and stays untouched. Bad key settings are refused earlier, in WalletKeys.FromConfig.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Tests;

public class WalletEntryTests
{
    private static BalanceEntry Entry(ISettingsStore store) => new(store, new SimpleAES(WalletKeys.FromConfig(TestPhone.TestConfig)));

    /// <summary>
    /// The longest value, -2147483648, has 11 characters, so with padding it fits one 16-byte AES
    /// block: 16 bytes at three digits each give 48.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(-1)]
    [InlineData(-123456)]
    [InlineData(1000000007)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Every_integer_round_trips_as_48_digits(int balance)
    {
        var store = new MemorySettingsStore();
        BalanceEntry entry = Entry(store);

        entry.Write(balance);

        string stored = store.GetString(BalanceEntry.Key);
        Assert.Equal(48, stored.Length);
        Assert.All(stored, c => Assert.InRange(c, '0', '9'));
        Assert.Equal(balance, entry.Read());
    }

    /// <summary>
    /// A round trip would not notice a change made to both encryption and decryption. These fixed
    /// texts do, and such a change would make balances already saved unreadable.
    /// </summary>
    [Theory]
    // Made with: printf '%s' 20 | openssl enc -aes-256-cbc -K 0001..1f -iv a0a1..af, bytes as three digits each.
    [InlineData(20, "131092064095049043168014009131112073003216138017")]
    [InlineData(-123456, "151209079181162096021246112193063140090094122116")]
    public void The_entry_matches_one_made_outside_the_code(int balance, string expected)
    {
        var store = new MemorySettingsStore();

        Entry(store).Write(balance);

        Assert.Equal(expected, store.GetString(BalanceEntry.Key));
    }

    /// <summary>
    /// The leading zeros matter: without them 5, 42 and 200 would run together and could not be
    /// split again.
    /// </summary>
    [Fact]
    public void Bytes_become_groups_of_three_digits()
    {
        Assert.Equal("005042200", SimpleAES.ByteArrToString([5, 42, 200]));
        Assert.Equal([5, 42, 200], SimpleAES.StrToByteArray("005042200"));
    }

    /// <summary>
    /// This entry decrypts properly and only its content is wrong, so the read gives 0 and does not
    /// throw.
    /// </summary>
    [Fact]
    public void Text_that_is_not_a_number_reads_as_zero()
    {
        var store = new MemorySettingsStore();
        var aes = new SimpleAES(WalletKeys.FromConfig(TestPhone.TestConfig));
        store.SetString(BalanceEntry.Key, aes.EncryptToString("lots"));

        Assert.Equal(0, new BalanceEntry(store, aes).Read());
    }

    /// <summary>
    /// The reason shows which check stopped the read. The last row has the right length, but its
    /// final group, "01a", contains a letter.
    /// </summary>
    [Theory]
    [InlineData("", "Invalid string value in StrToByteArray")]
    [InlineData("12345", "three-digit groups")]
    [InlineData("131092064095049043168014009131112073003216138999", "not a number from 0 to 255")]
    [InlineData("131092064095049043168014009131112073003216", "whole number of blocks")]
    [InlineData("000000000000000000000000000000000000000000000000", "does not decrypt")]
    [InlineData("13109206409504904316801400913111207300321613801a", "not a number from 0 to 255")]
    public void A_damaged_entry_fails_the_read_and_is_left_as_it_was(string stored, string reason)
    {
        var store = new MemorySettingsStore();
        store.SetString(BalanceEntry.Key, stored);

        var error = Assert.Throws<BalanceReadException>(() => Entry(store).Read());

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Equal(stored, store.GetString(BalanceEntry.Key));
    }

    /// <summary>
    /// "00" is hex but a single byte, too short for a key. In the last row the key is well formed
    /// and the vector is not hex.
    /// </summary>
    [Theory]
    [InlineData("", "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf")]
    [InlineData("00", "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "zz")]
    public void Missing_or_malformed_keys_are_refused_with_the_setting_named(string key, string vector)
    {
        var config = new AppConfig(new Dictionary<string, string> { ["Wallet:Key"] = key, ["Wallet:Vector"] = vector });

        var error = Assert.Throws<InvalidOperationException>(() => WalletKeys.FromConfig(config));

        Assert.Contains("Wallet:", error.Message, StringComparison.Ordinal);
    }
}
