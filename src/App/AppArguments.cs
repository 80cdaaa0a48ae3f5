using System.Globalization;

namespace Quorve.App;

/// <summary>
/// The command line: --screenshot FILE, --screenshot-after SECONDS, --stats FILE, --quit-after SECONDS, --scene N;
/// --measure SECONDS, --measure-scene N; for comparing the canvas with a whole redraw, --whole-redraw-screenshot FILE and --whole-redraws.
/// </summary>
internal sealed record AppArguments(string? ScreenshotPath, double ScreenshotAfter, string? StatsPath, double QuitAfter, int FirstScene)
{
    /// <summary>With the screenshot, the same picture drawn whole into a texture of its own.</summary>
    public string? WholeRedrawScreenshotPath { get; init; }

    /// <summary>Every change redraws the whole canvas.</summary>
    public bool WholeRedraws { get; init; }

    /// <summary>Quit once the last scene was measured this long (the stats' window); 0 does not.</summary>
    public double MeasureSeconds { get; init; }

    /// <summary>Only this scene's measure ends the run; null, any scene's.</summary>
    public int? MeasureScene { get; init; }

    public static AppArguments? Parse(string[] args, TextWriter errors)
    {
        string? screenshot = null;
        string? stats = null;
        double after = 1;
        double quitAfter = 0;
        int scene = 0;
        string? wholeRedrawScreenshot = null;
        bool wholeRedraws = false;
        double measure = 0;
        int? measureScene = null;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (option)
            {
                case "--screenshot" when value is not null:
                    screenshot = value;
                    i++;
                    break;
                case "--whole-redraw-screenshot" when value is not null:
                    wholeRedrawScreenshot = value;
                    i++;
                    break;
                case "--measure" when TryReadSeconds(value, out measure):
                    i++;
                    break;
                case "--measure-scene" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int only):
                    measureScene = only;
                    i++;
                    break;
                case "--whole-redraws":
                    wholeRedraws = true;
                    break;
                case "--stats" when value is not null:
                    stats = value;
                    i++;
                    break;
                case "--screenshot-after" when TryReadSeconds(value, out after):
                    i++;
                    break;
                case "--quit-after" when TryReadSeconds(value, out quitAfter):
                    i++;
                    break;
                case "--scene" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out scene):
                    i++;
                    break;
                default:
                    errors.WriteLine($"unknown or incomplete option: {option}");
                    errors.WriteLine("usage: Quorve [--screenshot <file.png> [--screenshot-after <seconds>]] [--stats <file>] [--quit-after <seconds>] [--scene <number>] [--measure <seconds> [--measure-scene <number>]] [--whole-redraw-screenshot <file.png>] [--whole-redraws]");
                    return null;
            }
        }

        return new AppArguments(screenshot, after, stats, quitAfter, scene)
        {
            WholeRedrawScreenshotPath = wholeRedrawScreenshot,
            WholeRedraws = wholeRedraws,
            MeasureSeconds = measure,
            MeasureScene = measureScene,
        };
    }

    private static bool TryReadSeconds(string? text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0;
}
