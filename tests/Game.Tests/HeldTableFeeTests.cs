/*
 * Follows a table fee through stops and starts of the app by starting several test phones, one
 * after another, on the same settings store. A helper takes 10 chips off the starting balance of
 * 20 and holds them; the next start then either pays them back with a notice or finds nothing to
 * pay. Balances are read from the store itself as well as from the screen. The remaining cases
 * cover entries that do not decode, a balance that cannot be read, a store that cannot save, and
 * fees that add up.
 */
using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>
/// The table fee held in the store between the search that took it and its round: it outlives the app,
/// comes back once at the next start when its round never started, and an entry that does not decode pays nothing.
/// </summary>
public class HeldTableFeeTests
{
    private const string BackLine = "Your 10 chips from a table that never started are back.";
    private const string DroppedLog = "the held table fee entry does not decode; it is dropped and pays nothing";

    /// <summary>
    /// Each row is a label and the text stored under the held fee's key; the outcome is the same
    /// for every row. The all-digit rows of 48 characters split into 16 groups of three, the length
    /// of one AES block, while the five digits of 12345 do not split evenly.
    /// </summary>
    public static TheoryData<string, string> UndecodableEntries => new()
    {
        { "plain words", "ten chips" },
        { "not three-digit groups", "12345" },
        { "does not decrypt", new string('0', 48) },
        // The balance entry's digits for 20 chips, pasted under the held fee's key.
        { "the balance entry's digits", "131092064095049043168014009131112073003216138017" },
        // Made with openssl from the texts "10", "heldfee:0" and "heldfee:-10" under the test key.
        { "a bare number", "252008185140017049228028178048017244252199120016" },
        { "no chips", "106242154050121126147091037093252058001173051145" },
        { "negative chips", "090052185062057235033062050014106043070159035096" },
    };

    /// <summary>What happens to the held fee before the app stops, and the balance the next start shows.</summary>
    public static TheoryData<string, int, bool> BeforeTheAppStops => new()
    {
        { "left held: the app stopped in the search", 20, true },
        { "spent: the round started", 10, false },
        { "given back: the table ended before its round", 20, false },
    };

    /// <summary>
    /// Reads and writes the balance entry directly in the store, past the phone's screens. The
    /// cipher's keys have to match those the phone uses, or neither side could read what the other
    /// wrote.
    /// </summary>
    private static BalanceEntry Balance(ISettingsStore store) => new(store, new SimpleAES(WalletKeys.FromConfig(TestPhone.TestConfig)));

    /// <summary>What the lobby does as a search starts: 10 chips off the balance, then held.</summary>
    private static void TakeFee(TestPhone phone)
    {
        // The chips must really have left the balance before they are held; holding a fee that was
        // not taken would add 10 chips at the next start.
        Assert.True(phone.Get<QuorveLoginManager>("LoginManager").SubtractFromBalanceRefresh());
        HeldTableFee.For(phone.Runtime).Hold(RelayConnect.TableFee);
    }

    /// <summary>
    /// Three starts share one folder: the first takes the fee and stops, the second pays it back,
    /// the third shows that it is not paid again.
    /// </summary>
    [Fact]
    public void A_fee_held_when_the_app_stopped_comes_back_once_at_the_next_start_and_the_player_reads_so()
    {
        using var folder = new StoreFolder();
        using (var phone = TestPhone.Start(store: folder.Open()))
        {
            TakeFee(phone);
            Assert.Equal("10", phone.Text("BalanceText"));
            Assert.False(phone.IsShown("HeldFeeBackPanel"));
        }

        // Kept in the wallet's cipher, as one made outside the code: openssl over "heldfee:10" under the test key.
        Assert.Equal("052169204090149120115209167203127047028003120022", folder.Open().GetString(HeldTableFee.StoreKey));

        using (var next = TestPhone.Start(store: folder.Open()))
        {
            Assert.True(next.IsShown("HeldFeeBackPanel"));
            Assert.Equal(BackLine, next.Text("HeldFeeBackText"));
            // 10 left on the balance plus the 10 held make 20 again.
            Assert.Equal("20", next.Text("BalanceText"));
            Assert.Equal(20, Balance(next.Store).Read());
            // With the entry gone, the third start has nothing to pay, which is what limits the
            // return to once.
            Assert.False(next.Store.HasKey(HeldTableFee.StoreKey));
            Assert.Contains(next.Log, l => l.StartsWith("the held table fee of 10 chips is back", StringComparison.Ordinal));

            // The notice must not stand in the way of signing in: after OK, a name still leads on
            // to the common screen.
            next.Click("HeldFeeBackOkButton");
            Assert.False(next.IsShown("HeldFeeBackPanel"));
            next.Type("NameInput", "ZOE");
            next.Click("ContinueButton");
            Assert.True(next.IsShown("CommonScreen"));
        }

        using var third = TestPhone.Start(store: folder.Open());
        Assert.False(third.IsShown("HeldFeeBackPanel"));
        Assert.Equal(20, Balance(third.Store).Read());
        Assert.DoesNotContain(third.Log, l => l.Contains("held table fee", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fee takes the balance from 20 to 10. Left held, it comes back at the next start, 10 + 10
    /// = 20; spent, the balance stays at 10; given back, it is 20 before the stop, so the next
    /// start adds nothing and shows no notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(BeforeTheAppStops))]
    public void Only_a_fee_neither_spent_nor_given_back_comes_back_at_the_next_start(string what, int balanceAfterRestart, bool told)
    {
        var store = new MemorySettingsStore();
        using (var phone = TestPhone.Start(store: store))
        {
            TakeFee(phone);
            HeldTableFee fee = HeldTableFee.For(phone.Runtime);
            Assert.Equal(10, fee.Held);
            // The words before the colon choose the action. "left held" matches no case on purpose
            // of the row: nothing is done and the fee stays held.
            switch (what.Split(':')[0])
            {
                case "spent":
                    fee.Spend();
                    Assert.Equal(10, Balance(store).Read());
                    break;
                case "given back":
                    Assert.Equal(10, fee.GiveBack("the table ended before its round"));
                    Assert.Equal(20, Balance(store).Read());
                    break;
            }

            // The player is told at the next start exactly when the fee is still held here, so one
            // flag serves for both checks.
            Assert.Equal(told ? 10 : 0, fee.Held);
        }

        using var next = TestPhone.Start(store: store);
        Assert.Equal(balanceAfterRestart, Balance(store).Read());
        Assert.Equal(told, next.IsShown("HeldFeeBackPanel"));
        Assert.Equal(0, HeldTableFee.For(next.Runtime).Held);
    }

    [Theory]
    [MemberData(nameof(UndecodableEntries))]
    public void An_entry_that_does_not_decode_pays_nothing_and_is_dropped(string kind, string stored)
    {
        var store = new MemorySettingsStore();
        store.SetInt("version", 1);
        // A known balance in place before the start makes a wrong payout visible as a number other
        // than 20.
        Balance(store).Write(20);
        store.SetString(HeldTableFee.StoreKey, stored);

        using (var phone = TestPhone.Start(store: store))
        {
            Assert.Equal(20, Balance(store).Read());
            Assert.Equal("20", phone.Text("BalanceText"));
            Assert.False(phone.IsShown("HeldFeeBackPanel"), kind);
            Assert.False(store.HasKey(HeldTableFee.StoreKey), kind);
            Assert.Contains(DroppedLog, phone.Log);
        }

        // The first start removed the entry, so a second one neither pays nor logs the drop again.
        using var next = TestPhone.Start(store: store);
        Assert.Equal(20, Balance(store).Read());
        Assert.DoesNotContain(DroppedLog, next.Log);
    }

    [Fact]
    public void A_fee_held_while_the_balance_cannot_be_read_waits_and_comes_back_at_a_start_after_the_reset()
    {
        var store = new MemorySettingsStore();
        store.SetInt("version", 1);
        // Five digits that do not decode as a balance, so the starts below meet a balance they
        // cannot read.
        store.SetString(BalanceEntry.Key, "12345");
        using (var setup = TestPhone.Start(store: store))
        {
            // This phone only serves to write a held fee of 10 through Hold, which works although
            // the balance is unreadable.
            HeldTableFee.For(setup.Runtime).Hold(10);
        }

        using (var phone = TestPhone.Start(store: store))
        {
            Assert.True(phone.IsShown("BalanceProblemPanel"));
            Assert.False(phone.IsShown("HeldFeeBackPanel"));
            Assert.Equal(10, HeldTableFee.For(phone.Runtime).Held);
            // Giving back needs the old balance to add to. When that cannot be read it throws, the
            // fee stays held and the unreadable entry is left as it was, not overwritten with a
            // guess.
            Assert.Throws<BalanceReadException>(() => HeldTableFee.For(phone.Runtime).GiveBack("a table ended"));
            Assert.Equal(10, HeldTableFee.For(phone.Runtime).Held);
            Assert.Equal("12345", store.GetString(BalanceEntry.Key));

            phone.Click("ResetBalanceButton");
            // The reset gives the plain 20; the held 10 are not paid here but at the next start,
            // which brings the balance to 30.
            Assert.Equal(20, Balance(store).Read());
        }

        using var next = TestPhone.Start(store: store);
        Assert.True(next.IsShown("HeldFeeBackPanel"));
        Assert.Equal(BackLine, next.Text("HeldFeeBackText"));
        Assert.Equal(30, Balance(store).Read());
    }

    [Fact]
    public void A_store_that_cannot_save_keeps_the_fee_held_and_the_balance_as_it_was()
    {
        using var folder = new StoreFolder();
        using var phone = TestPhone.Start(store: folder.Open());
        TakeFee(phone);
        HeldTableFee fee = HeldTableFee.For(phone.Runtime);

        // With saving blocked, neither half of the return may stick. Were the balance raised to 20
        // while the fee stayed held, the retry below would pay a second time and end at 30.
        folder.BlockWrites();
        Assert.Throws<SettingsSaveException>(() => fee.GiveBack("the player left the waiting room"));
        Assert.Equal(10, fee.Held);
        Assert.Equal(10, Balance(phone.Store).Read());

        folder.AllowWrites();
        Assert.Equal(10, fee.GiveBack("the player left the waiting room"));
        Assert.Equal(20, Balance(phone.Store).Read());
        // Nothing is held any more, so a repeated call returns 0 and leaves the balance alone.
        Assert.Equal(0, fee.GiveBack("again"));
        Assert.Equal(20, Balance(phone.Store).Read());
    }

    [Fact]
    public void Fees_held_one_after_another_add_up_and_only_chips_can_be_held()
    {
        using var phone = TestPhone.Start();
        HeldTableFee fee = HeldTableFee.For(phone.Runtime);

        Assert.Equal(0, fee.Held);
        fee.Hold(10);
        // A second Hold adds to the first, 10 + 10 = 20, and logs the amount that was still held.
        fee.Hold(10);

        Assert.Equal(20, fee.Held);
        Assert.Contains("a table fee of 10 chips was still held; it stays held with this one", phone.Log);
        // Zero and negative amounts are refused before they change anything: the 20 held remain.
        Assert.Throws<ArgumentOutOfRangeException>(() => fee.Hold(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => fee.Hold(-10));
        Assert.Equal(20, fee.Held);
    }
}
