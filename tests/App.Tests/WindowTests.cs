namespace Quorve.App.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string m_Home = Path.Combine(Path.GetTempPath(), "quorve-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Home))
        {
            Directory.Delete(m_Home, recursive: true);
        }
    }

    private static bool Near((byte R, byte G, byte B) actual, uint expected, int tolerance = 12) =>
        Math.Abs(actual.R - (int)((expected >> 16) & 255)) <= tolerance
        && Math.Abs(actual.G - (int)((expected >> 8) & 255)) <= tolerance
        && Math.Abs(actual.B - (int)(expected & 255)) <= tolerance;

    [Fact]
    public void The_app_opens_on_the_name_screen_and_saves_its_screenshot()
    {
        string shot = Path.Combine(m_Home, "menu.png");

        (int exitCode, string output) = AppProcess.Run(m_Home, TimeSpan.FromSeconds(90), "--screenshot", shot, "--screenshot-after", "1.5");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Background, the gold continue button, the name field, the banner strip, the gold title.
        Assert.True(Near(image[20, 300], 0x141833), $"background is {image[20, 300]}");
        Assert.True(Near(image[100, 600], 0xF2B632), $"continue button is {image[100, 600]}");
        Assert.True(Near(image[90, 480], 0x2B3160), $"name field is {image[90, 480]}");
        Assert.True(Near(image[10, 950], 0xF4F1E8), $"banner is {image[10, 950]}");
        int goldInTitle = 0;
        for (int x = 120; x < 420; x++)
        {
            for (int y = 120; y < 190; y += 3)
            {
                goldInTitle += Near(image[x, y], 0xF2B632, 30) ? 1 : 0;
            }
        }

        Assert.True(goldInTitle > 300, $"the title shows {goldInTitle} gold samples");

        // The first start made the store beside the log.
        Assert.True(File.Exists(Path.Combine(m_Home, "settings.json")));
        Assert.Contains("\"version\": 1", File.ReadAllText(Path.Combine(m_Home, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void From_the_menu_to_the_offline_table_the_board_shows_its_pieces()
    {
        // The picture is taken by F12 once the table is up and the die was rolled, however long a busy
        // machine made that take: the name, the press on the offline game and the one on the die repeat
        // until the log shows they were taken. A press that a slow first frame sees together with its
        // release is no press, so the first ones may be lost.
        string[] steps =
        [
            "repeat 30 Playing as MIRA", "click 270 502", "type mira", "click 270 597", "wait 1.5", "end",
            "repeat 25 scene 3 loaded", "click 263 438", "wait 3", "end",
            "wait 2",
            "repeat 20 Rolled on dice: ", "click 203 818", "wait 1.5", "end",
            "wait 1", "key F12", "wait 1",
        ];

        (int exitCode, string output) = AppProcess.RunWithInput(m_Home, TimeSpan.FromSeconds(120), steps, "--quit-after", "75");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        string log = File.ReadAllText(Path.Combine(m_Home, "quorve.log"));
        Assert.True(log.Contains("scene 3 loaded", StringComparison.Ordinal), "the offline table never loaded:\n" + log);
        Assert.True(log.Contains("Rolled on dice: ", StringComparison.Ordinal), "the die was never rolled:\n" + log);
        string shot = Assert.Single(Directory.GetFiles(m_Home, "quorve-*.png"));
        var image = PngImage.Read(shot);
        // The four bases in their colours, and a piece of each colour on its first base place.
        Assert.True(Near(image[30, 560], 0xE2454B, 20), $"red base is {image[30, 560]}:\n{log}");
        Assert.True(Near(image[30, 230], 0x3F7FE8, 20), $"blue base is {image[30, 230]}");
        Assert.True(Near(image[510, 230], 0x35B36B, 20), $"green base is {image[510, 230]}");
        Assert.True(Near(image[510, 560], 0xF2BE2C, 20), $"yellow base is {image[510, 560]}");
        Assert.True(Near(image[72, 602], 0xE2454B, 40), $"red piece is {image[72, 602]}");
        Assert.True(Near(image[396, 278], 0x35B36B, 40), $"green piece is {image[396, 278]}");
        Assert.True(Near(image[72, 278], 0x3F7FE8, 40), $"blue piece is {image[72, 278]}");
        // The board's cream track between the bases.
        Assert.True(Near(image[234, 230], 0xFBFAF5, 20), $"track is {image[234, 230]}");
    }

    [Fact]
    public void Without_a_display_the_app_says_so_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.ProgramPath);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["QUORVE_HOME"] = m_Home;
        using var process = System.Diagnostics.Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("No display", errors, StringComparison.Ordinal);
    }
}
