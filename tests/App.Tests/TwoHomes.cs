namespace Quorve.App.Tests;

/// <summary>The home folders of two app copies (two installations), made empty for a test and removed after it.</summary>
internal sealed class TwoHomes : IDisposable
{
    public TwoHomes(string what)
    {
        A = Path.Combine(Path.GetTempPath(), $"quorve-{what}-a-" + Guid.NewGuid().ToString("N"));
        B = Path.Combine(Path.GetTempPath(), $"quorve-{what}-b-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(A);
        Directory.CreateDirectory(B);
    }

    public string A { get; }

    public string B { get; }

    /// <summary>Set, the screenshots the copies took are copied there before the homes go, for a person to look at.</summary>
    public const string KeepShotsVariable = "QUORVE_KEEP_SHOTS";

    public void Dispose()
    {
        string? keep = Environment.GetEnvironmentVariable(KeepShotsVariable);
        foreach (string home in new[] { A, B })
        {
            if (keep is { Length: > 0 } && Directory.Exists(home))
            {
                Directory.CreateDirectory(keep);
                foreach (string shot in Directory.GetFiles(home, "quorve-*.png"))
                {
                    File.Copy(shot, Path.Combine(keep, Path.GetFileName(home) + "-" + Path.GetFileName(shot)), overwrite: true);
                }
            }

            if (Directory.Exists(home))
            {
                Directory.Delete(home, recursive: true);
            }
        }
    }
}
