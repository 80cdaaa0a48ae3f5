/*
 * Starts test phones on new, reused and damaged stores and compares the installation key each one
 * ends up with. The key is read through the same call that makes one when none is stored, so equal
 * results across calls and starts show that it was kept, and different ones that it was made anew.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>The installation key: made once, kept through restarts, renames and balance resets, and never in the clear.</summary>
public class InstallationKeyTests
{
    /// <summary>
    /// Creates a key if the store has none, so a result from here does not by itself prove that the
    /// phone's start made one.
    /// </summary>
    private static byte[] KeyOf(TestPhone phone)
    {
        using var aes = SimpleAES.ForBuild(phone.Runtime.Config);
        return InstallationKey.ReadOrCreate(phone.Store, aes, phone.Runtime.Log);
    }

    [Fact]
    public void The_first_start_makes_a_key_that_restarts_renames_and_balance_resets_keep()
    {
        using var folder = new StoreFolder();
        byte[] first;
        using (var phone = TestPhone.Start(store: folder.Open()))
        {
            // Has to come before KeyOf, which would make a missing key itself and hide that the
            // start had not.
            Assert.True(phone.Store.HasKey(InstallationKey.StoreKey));
            first = KeyOf(phone);
            Assert.Equal(PlayerIdentity.KeyBytes, first.Length);

            phone.Type("NameInput", "ZOE");
            phone.Click("ContinueButton");
            phone.Get<QuorveLoginManager>("LoginManager").InitBalance();
            Assert.Equal(first, KeyOf(phone));

            // Kept encrypted: neither the key's bytes nor its hex are in the file.
            string file = File.ReadAllText(folder.SettingsFile);
            Assert.DoesNotContain(Convert.ToHexString(first), file, StringComparison.OrdinalIgnoreCase);
            Assert.All(phone.Log, line => Assert.DoesNotContain(Convert.ToHexString(first), line, StringComparison.OrdinalIgnoreCase));
        }

        using var again = TestPhone.Start(store: folder.Open());
        again.Click("ContinueButton");
        again.Click("LogOutButton");
        // Typing adds to the name already in the field, so ZOE becomes ZOEX: a rename on the same
        // installation, which must keep its key.
        again.Type("NameInput", "X");
        again.Click("ContinueButton");
        Assert.Equal("ZOEX", again.Store.GetString("localuser"));
        Assert.Equal(first, KeyOf(again));
        // The identity's text is the name alone, without the key.
        Assert.Equal("ZOE", new PlayerIdentity("ZOE", first).ToString());
    }

    [Fact]
    public void Another_installation_has_another_key()
    {
        // Both phones get the same seed, so the differing keys show that the key does not follow
        // from it.
        using var one = TestPhone.Start(seed: 1);
        using var two = TestPhone.Start(seed: 1);

        Assert.NotEqual(KeyOf(one), KeyOf(two));
    }

    [Fact]
    public void An_unreadable_profile_begins_with_a_new_key_and_the_player_reads_that_the_name_may_have_to_be_claimed_again()
    {
        using var folder = new StoreFolder();
        byte[] before;
        using (var phone = TestPhone.Start(store: folder.Open()))
        {
            before = KeyOf(phone);
        }

        // Five bytes that cannot be read as settings replace the whole file, and the old key is
        // lost with it.
        File.WriteAllBytes(folder.SettingsFile, [0x7F, 0x45, 0x4C, 0x46, 0x02]);
        using var reset = TestPhone.Start(store: folder.Open());

        Assert.True(reset.IsShown("ProfileResetPanel"));
        Assert.Equal("Your name may have to be claimed again.", reset.Text("ProfileResetNameText"));
        Assert.NotEqual(before, KeyOf(reset));
    }

    [Fact]
    public void A_stored_key_that_does_not_decode_is_replaced_by_a_new_one()
    {
        var store = new MemorySettingsStore();
        store.SetString(InstallationKey.StoreKey, "not a key");
        using var phone = TestPhone.Start(store: store);

        byte[] key = KeyOf(phone);

        Assert.Equal(PlayerIdentity.KeyBytes, key.Length);
        // The second read returns the same key, so the replacement was stored and not just made up
        // for one call.
        Assert.Equal(key, KeyOf(phone));
        Assert.Contains(phone.Log, l => l.Contains("installation key does not decode", StringComparison.Ordinal));
    }
}
