namespace Quorve.Platform.Tests;

/// <summary>
/// A change the disk will not take is not kept: the store answers what the file holds. The faults
/// are made in the file system (a folder where the temporary file or the store file must go), which
/// stops the write even for a test running as root, where permissions would not.
/// </summary>
public sealed class StoreSaveFailureTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "quorve-store-fail-" + Guid.NewGuid().ToString("N"));

    private string StoreFile => Path.Combine(m_Folder, FileSettingsStore.FileName);

    private string Temporary => StoreFile + ".tmp";

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    public static TheoryData<string, Action<ISettingsStore>> Changes => new()
    {
        { "a new string", s => s.SetString("localuser", "NEW") },
        { "a changed string", s => s.SetString("balance", "999") },
        { "a new integer", s => s.SetInt("sound", 0) },
        { "a changed integer", s => s.SetInt("avatar", 24) },
        { "a removed key", s => s.DeleteKey("avatar") },
    };

    private FileSettingsStore Seeded()
    {
        var store = new FileSettingsStore(m_Folder, Log.InMemory());
        store.SetString("balance", "131");
        store.SetInt("avatar", 7);
        return store;
    }

    private static void AssertSeeded(ISettingsStore store)
    {
        Assert.Equal("131", store.GetString("balance"));
        Assert.Equal(7, store.GetInt("avatar"));
        Assert.False(store.HasKey("localuser"));
        Assert.False(store.HasKey("sound"));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_whose_temporary_file_cannot_be_written_is_taken_back(string kind, Action<ISettingsStore> change)
    {
        FileSettingsStore store = Seeded();
        string before = File.ReadAllText(StoreFile);
        Directory.CreateDirectory(Temporary);

        var error = Assert.Throws<SettingsSaveException>(() => change(store));

        Assert.NotNull(error.InnerException);
        AssertSeeded(store);
        Assert.Equal(before, File.ReadAllText(StoreFile));

        // Writable again: the same change is kept, in memory and on disk alike.
        Directory.Delete(Temporary);
        change(store);
        var reopened = new FileSettingsStore(m_Folder, Log.InMemory());
        foreach (string key in new[] { "balance", "avatar", "localuser", "sound" })
        {
            Assert.True(
                (store.HasKey(key), store.GetString(key), store.GetInt(key)) == (reopened.HasKey(key), reopened.GetString(key), reopened.GetInt(key)),
                $"{kind}: \"{key}\" differs between memory and disk");
        }
    }

    [Fact]
    public void A_change_that_cannot_replace_the_file_is_taken_back_and_leaves_no_temporary_file()
    {
        FileSettingsStore store = Seeded();
        File.Delete(StoreFile);
        Directory.CreateDirectory(StoreFile);

        Assert.Throws<SettingsSaveException>(() => store.SetInt("avatar", 3));

        AssertSeeded(store);
        Assert.False(File.Exists(Temporary));
    }
}
