namespace Quorve.App;

/// <summary>The folder of one installation: its settings store, its log and the log of the service it started.</summary>
internal static class AppHome
{
    /// <summary>QUORVE_HOME gives a copy a home of its own; otherwise the user's config folder.</summary>
    public static string Folder()
    {
        string home = Environment.GetEnvironmentVariable("QUORVE_HOME") is { Length: > 0 } chosen
            ? chosen
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Quorve");
        Directory.CreateDirectory(home);
        return home;
    }
}
