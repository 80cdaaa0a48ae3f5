namespace Quorve.Tools.Soak;

/// <summary>How the soak runs: for how long, with how many windows, where, and which build of the program.</summary>
internal sealed record SoakSettings(double Minutes, int Windows, string Folder, string Program, string ServiceAddress, string Tag)
{
    /// <summary>Each copy quits by itself this long after it started; a round's steps take less.</summary>
    public double QuitAfterSeconds { get; init; } = 240;
}
