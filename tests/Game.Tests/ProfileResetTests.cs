using Mervane;
using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>A settings file that cannot be read: kept aside, a new profile, and the player told once where the old one is.</summary>
public class ProfileResetTests
{
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "empty", [] },
        { "cut short", "{\n  \"avatar\": 7,\n  \"balance\": \"131092064"u8.ToArray() },
        { "garbage", [0x7F, 0x45, 0x4C, 0x46, 0x02, 0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x9F] },
    };

    private static string ShownPath(TestPhone phone) =>
        string.Concat(Enumerable.Range(1, 3).Select(i => phone.Text("ProfileResetPath" + i)));

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_profile_is_kept_aside_and_the_player_is_told_once_where(string kind, byte[] content)
    {
        using var folder = new StoreFolder();
        File.WriteAllBytes(folder.SettingsFile, content);
        FileSettingsStore store = folder.Open();

        using (var phone = TestPhone.Start(store: store))
        {
            string aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.unreadable-*.json"));
            Assert.Equal(aside, store.KeptAsideFile);
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.True(phone.IsShown("ProfileResetPanel"), kind);
            Assert.Equal(aside, ShownPath(phone));

            // The new profile is a first start's.
            Assert.Equal("20", phone.Text("BalanceText"));
            Assert.Equal("", phone.Get<TextInput>("NameInput").text);

            phone.Click("ProfileResetOkButton");
            Assert.False(phone.IsShown("ProfileResetPanel"));

            // Back to the menu in the same run: told already.
            phone.Runtime.LoadSceneNow(0);
            phone.Runtime.Tick(Runtime.DefaultFrame);
            Assert.False(phone.IsShown("ProfileResetPanel"));
        }

        // The next run reads the new file and has nothing to tell; the old file stays where it was put.
        FileSettingsStore again = folder.Open();
        using var next = TestPhone.Start(store: again);
        Assert.Null(again.KeptAsideFile);
        Assert.False(next.IsShown("ProfileResetPanel"));
        Assert.Single(Directory.GetFiles(folder.Path, "settings.unreadable-*.json"));
    }

    [Fact]
    public void A_readable_profile_tells_nothing()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.SettingsFile, "{\"localuser\": \"ZOE\", \"version\": 1}");

        using var phone = TestPhone.Start(store: folder.Open());

        Assert.False(phone.IsShown("ProfileResetPanel"));
        Assert.Equal("ZOE", phone.Get<TextInput>("NameInput").text);
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.unreadable-*.json"));
    }
}
