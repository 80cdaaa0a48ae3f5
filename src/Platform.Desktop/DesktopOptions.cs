namespace Quorve.Platform.Desktop;

/// <summary>How the window runs: its title and font, and the one-shot screenshot that tests ask for.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Quorve";

    public required string FontPath { get; init; }

    /// <summary>Save one PNG of the canvas here after <see cref="ScreenshotAfterSeconds"/>, then quit with 0.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfterSeconds { get; init; } = 1;

    /// <summary>
    /// With the one-shot screenshot, also save here the same draw list drawn whole into a fresh
    /// texture: what the cached canvas must look like.
    /// </summary>
    public string? WholeRedrawScreenshotPath { get; init; }

    /// <summary>Redraw the whole canvas whenever anything changed, as before the canvas kept its picture.</summary>
    public bool WholeCanvasRedraws { get; init; }

    /// <summary>Where F12 saves its pictures.</summary>
    public string ScreenshotFolder { get; init; } = ".";

    /// <summary>Write the window's figures here on exit (<see cref="FrameStats"/>).</summary>
    public string? StatsPath { get; init; }

    /// <summary>
    /// Quit once the scene shown has been measured this long in its steady state (the stats' window);
    /// 0 leaves it to <see cref="QuitAfterSeconds"/> or the player.
    /// </summary>
    public double MeasureSeconds { get; init; }

    /// <summary>With <see cref="MeasureSeconds"/>: only this scene's measure ends the run; null, any scene's.</summary>
    public int? MeasureScene { get; init; }

    /// <summary>Quit after this many seconds of running; 0 runs until the window closes.</summary>
    public double QuitAfterSeconds { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>Scene to open once the window is up.</summary>
    public int FirstScene { get; init; }
}
