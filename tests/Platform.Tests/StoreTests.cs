/*
 * Runs FileSettingsStore and AppConfig against real files in a temporary folder. xUnit builds a
 * new instance of the class for each test case, so every case gets its own m_Folder, and Dispose
 * removes it afterwards. Persistence is checked by opening a second store on the same folder, and
 * damaged files are put in place before a store is opened on them.
 */
namespace Quorve.Platform.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that plant a file create the folder themselves, while the
    /// first test leaves that to the store.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "quorve-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, which would hide the real failure of
        // a test that stopped before creating it.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        var first = new FileSettingsStore(m_Folder, Log.InMemory());
        first.SetString("localuser", "ABC \"quoted\" é");
        first.SetInt("avatar", 7);
        first.SetInt("gone", 1);
        first.DeleteKey("gone");

        // The first store is neither closed nor flushed, so each change must already be on disk
        // for this one to see it.
        var second = new FileSettingsStore(m_Folder, Log.InMemory());

        Assert.Equal("ABC \"quoted\" é", second.GetString("localuser"));
        Assert.Equal(7, second.GetInt("avatar"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal("", second.GetString("missing"));
        Assert.Equal(0, second.GetInt("missing"));
        Assert.False(File.Exists(Path.Combine(m_Folder, FileSettingsStore.FileName + ".tmp")));
    }

    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage", "{ not json"u8.ToArray() },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "a value of another kind", "{\"balance\": [1]}"u8.ToArray() },
        { "empty", [] },
        { "cut short", "{\n  \"avatar\": 7,\n  \"balance\": \"1310920640"u8.ToArray() },
        { "not text", [0x00, 0xFF, 0xFE, 0xC3, 0x28, 0x9F, 0x7B] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string kind, byte[] content)
    {
        Directory.CreateDirectory(m_Folder);
        File.WriteAllBytes(Path.Combine(m_Folder, FileSettingsStore.FileName), content);
        var log = Log.InMemory();

        var store = new FileSettingsStore(m_Folder, log);
        // The "cut short" content holds a complete avatar entry before it breaks off, so this also
        // proves that nothing is salvaged from a damaged file.
        Assert.False(store.HasKey("avatar"), kind);
        store.SetInt("version", 1);

        string aside = Assert.Single(Directory.GetFiles(m_Folder, "settings.unreadable-*.json"));
        Assert.Matches(@"^settings\.unreadable-\d{8}-\d{6}\.json$", Path.GetFileName(aside));
        Assert.Equal(aside, store.KeptAsideFile);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // SetInt wrote a fresh, readable settings file, so this opening finds the value and has
        // nothing to set aside.
        var reopened = new FileSettingsStore(m_Folder, Log.InMemory());
        Assert.Equal(1, reopened.GetInt("version"));
        Assert.Null(reopened.KeptAsideFile);
        Assert.Contains(log.Lines, l => l.Contains("kept aside", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_kept_aside_earlier_in_the_same_second_is_never_overwritten()
    {
        Directory.CreateDirectory(m_Folder);
        // Offsets -1 to 2 are taken below: at 12:00:00 the names ending in 115959 to 120002 exist
        // already, so the store must be opened before 12:00:03 to meet a clash.
        DateTime now = DateTime.UtcNow;
        // The seconds around now, so the clock turning over during the test changes nothing.
        string[] earlier = [.. Enumerable.Range(-1, 4).Select(s => Path.Combine(m_Folder, $"settings.unreadable-{now.AddSeconds(s):yyyyMMdd-HHmmss}.json"))];
        foreach (string path in earlier)
        {
            File.WriteAllText(path, "earlier");
        }

        File.WriteAllText(Path.Combine(m_Folder, FileSettingsStore.FileName), "{ later");

        var store = new FileSettingsStore(m_Folder, Log.InMemory());

        Assert.All(earlier, path => Assert.Equal("earlier", File.ReadAllText(path)));
        Assert.NotNull(store.KeptAsideFile);
        Assert.DoesNotContain(store.KeptAsideFile, earlier);
        Assert.Matches(@"^settings\.unreadable-\d{8}-\d{6}-2\.json$", Path.GetFileName(store.KeptAsideFile));
        Assert.Equal("{ later", File.ReadAllText(store.KeptAsideFile));
    }

    [Fact]
    public void Config_reads_nested_json_and_the_environment_overrides_it()
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, "appsettings.json");
        File.WriteAllText(path, "{\"Wallet\": {\"Key\": \"aa\", \"Vector\": \"bb\"}, \"Port\": 5000}");

        // A double underscore stands for the colon between levels, so QUORVE_Wallet__Key replaces
        // Wallet:Key alone and leaves its sibling Vector as the file has it.
        AppConfig config = AppConfig.Load(path, new Dictionary<string, string?> { ["QUORVE_Wallet__Key"] = "cc", ["OTHER"] = "x" });

        Assert.Equal("cc", config["Wallet:Key"]);
        Assert.Equal("bb", config["Wallet:Vector"]);
        Assert.Equal("5000", config["Port"]);
        Assert.Equal("", config["Missing"]);
    }
}
