namespace Quorve.TestSupport;

/// <summary>The installation keys of the test phones: one per name, so every test's "ANN" holds the name "ANN".</summary>
public static class TestInstallation
{
    /// <summary>The installation key of the test phones called <paramref name="name"/>, as the name screen stores it.</summary>
    public static byte[] KeyFor(string name) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("test installation of " + name.Trim().ToUpperInvariant()));
}
