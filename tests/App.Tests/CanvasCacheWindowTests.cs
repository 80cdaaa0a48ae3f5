using System.Globalization;

namespace Quorve.App.Tests;

/// <summary>
/// The window redraws only the canvas areas whose commands changed. After seconds of such redraws in
/// each scene, the canvas must show what the same draw list shows drawn whole into a fresh texture:
/// the app saves both at the same frame, and they are compared pixel by pixel.
/// </summary>
public sealed class CanvasCacheWindowTests : IDisposable
{
    // Channels may differ by this much and still count as the same (rounding in the GL's blending).
    private const int k_ChannelTolerance = 2;

    // At most this many pixels may differ by more: a redraw area a few pixels short leaves a stale
    // edge of a hundred or more behind a moving piece or a draining ring.
    private const int k_MaxDifferingPixels = 16;

    private readonly string m_Home = Path.Combine(Path.GetTempPath(), "quorve-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Home))
        {
            Directory.Delete(m_Home, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, "the name screen", false)]
    [InlineData(1, "chess, waiting for its room", true)]
    [InlineData(2, "the table of two", false)]
    [InlineData(3, "the offline table, the computer playing", true)]
    [InlineData(4, "the table of four", false)]
    [InlineData(5, "the table of six", false)]
    public void After_seconds_of_partial_redraws_the_canvas_equals_a_whole_redraw_of_the_same_list(int scene, string what, bool moves)
    {
        string canvas = Path.Combine(m_Home, "canvas.png");
        string whole = Path.Combine(m_Home, "whole.png");
        string stats = Path.Combine(m_Home, "stats.txt");

        (int exitCode, string output) = AppProcess.Run(m_Home, TimeSpan.FromSeconds(90),
            "--scene", scene.ToString(CultureInfo.InvariantCulture), "--screenshot", canvas, "--whole-redraw-screenshot", whole, "--screenshot-after", "7", "--stats", stats);

        Assert.True(exitCode == 0, $"{what}: exit code {exitCode}:\n{output}");
        string partial = File.ReadAllLines(stats).Single(l => l.StartsWith("canvas_partial_redraws ", StringComparison.Ordinal)).Split(' ')[1];
        Assert.True(!moves || int.Parse(partial, CultureInfo.InvariantCulture) > 20, $"{what}: only {partial} partial redraws, too few to judge the cache by");
        var cached = PngImage.Read(canvas);
        var reference = PngImage.Read(whole);
        Assert.Equal((540, 960), (cached.Width, cached.Height));
        Assert.Equal((reference.Width, reference.Height), (cached.Width, cached.Height));
        (int differing, int largest, string first) = Compare(cached, reference);
        Assert.True(differing <= k_MaxDifferingPixels,
            $"{what}: {differing} pixels differ by more than {k_ChannelTolerance} (at most {largest}), the first at {first}");
    }

    private static (int Differing, int Largest, string First) Compare(PngImage a, PngImage b)
    {
        int differing = 0;
        int largest = 0;
        string first = "-";
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                (byte R, byte G, byte B) p = a[x, y];
                (byte R, byte G, byte B) q = b[x, y];
                int difference = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                largest = Math.Max(largest, difference);
                if (difference > k_ChannelTolerance)
                {
                    first = differing == 0 ? $"{x},{y} ({p} against {q})" : first;
                    differing++;
                }
            }
        }

        return (differing, largest, first);
    }
}
