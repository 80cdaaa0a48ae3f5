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

    public void Dispose()
    {
        foreach (string home in new[] { A, B })
        {
            if (Directory.Exists(home))
            {
                Directory.Delete(home, recursive: true);
            }
        }
    }
}
