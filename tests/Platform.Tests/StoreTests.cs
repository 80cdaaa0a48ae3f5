namespace Quorve.Platform.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "quorve-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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

        var second = new FileSettingsStore(m_Folder, Log.InMemory());

        Assert.Equal("ABC \"quoted\" é", second.GetString("localuser"));
        Assert.Equal(7, second.GetInt("avatar"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal("", second.GetString("missing"));
        Assert.Equal(0, second.GetInt("missing"));
        Assert.False(File.Exists(Path.Combine(m_Folder, FileSettingsStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"balance\": [1]}")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(Path.Combine(m_Folder, FileSettingsStore.FileName), content);
        var log = Log.InMemory();

        var store = new FileSettingsStore(m_Folder, log);
        store.SetInt("version", 1);

        string aside = Assert.Single(Directory.GetFiles(m_Folder, "settings.unreadable-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, new FileSettingsStore(m_Folder, Log.InMemory()).GetInt("version"));
        Assert.Contains(log.Lines, l => l.Contains("kept aside", StringComparison.Ordinal));
    }

    [Fact]
    public void Config_reads_nested_json_and_the_environment_overrides_it()
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, "appsettings.json");
        File.WriteAllText(path, "{\"Wallet\": {\"Key\": \"aa\", \"Vector\": \"bb\"}, \"Port\": 5000}");

        AppConfig config = AppConfig.Load(path, new Dictionary<string, string?> { ["QUORVE_Wallet__Key"] = "cc", ["OTHER"] = "x" });

        Assert.Equal("cc", config["Wallet:Key"]);
        Assert.Equal("bb", config["Wallet:Vector"]);
        Assert.Equal("5000", config["Port"]);
        Assert.Equal("", config["Missing"]);
    }
}
