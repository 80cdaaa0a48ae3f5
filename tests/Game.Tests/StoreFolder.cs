using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>
/// A settings folder of its own for a test, whose store can be made unable to save: a folder in the
/// way of the store's temporary file makes every write fail at the file system, as a full or
/// read-only disk would (and unlike file permissions, it holds when the tests run as root).
/// </summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Directory.CreateDirectory(Path);
    }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorve-game-store-" + Guid.NewGuid().ToString("N"));

    public string SettingsFile => System.IO.Path.Combine(Path, FileSettingsStore.FileName);

    private string Blocker => SettingsFile + ".tmp";

    public FileSettingsStore Open() => new(Path, Log.InMemory());

    /// <summary>The store file's text as it is on disk now.</summary>
    public string OnDisk() => File.ReadAllText(SettingsFile);

    public void BlockWrites() => Directory.CreateDirectory(Blocker);

    public void AllowWrites() => Directory.Delete(Blocker);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
