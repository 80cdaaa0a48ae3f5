using System.Diagnostics;
using System.Globalization;

namespace Quorve.Platform.Desktop;

/// <summary>
/// What the window measures of itself for the benches: time to the first picture, then, in the scene
/// shown last and from a moment after it loaded and after the player last did anything, the frame's
/// cost, how often the window was redrawn and the process's CPU time as a share of one core.
/// </summary>
internal sealed class FrameStats
{
    // A scene's first frames pay for loading it (textures, JIT of its code), and a press or a typed name
    // sets off work of its own (a connection, a screen sliding in); the steady state starts after them.
    private const double k_SettleSeconds = 2;

    private readonly List<double> m_WorkMs = [];
    private readonly List<double> m_FrameMs = [];
    private int m_Frames;
    private int m_Redraws;
    private double m_FirstFrameSeconds = -1;
    private int m_Scene = int.MinValue;
    private double m_SettleAt;
    private double m_SettledWall = -1;
    private TimeSpan m_SettledCpu;
    private int m_SettledRedraws;
    private double m_EndWall;

    /// <summary>Seconds measured in the steady state of the scene shown now.</summary>
    public double MeasuredSeconds => m_SettledWall < 0 ? 0 : m_EndWall - m_SettledWall;

    /// <summary>Counts one frame at <paramref name="now"/> (seconds since the window opened).</summary>
    /// <param name="workMs">The tick and the building of the draw list.</param>
    /// <param name="frameMs">All of the frame but the wait for the next: work, canvas and window.</param>
    /// <param name="touched">The player pressed, moved the pressed mouse or typed this frame.</param>
    public void Frame(double now, int scene, bool touched, double workMs, double frameMs, bool redrawn)
    {
        m_Frames++;
        m_EndWall = now;
        if (redrawn)
        {
            m_Redraws++;
            if (m_FirstFrameSeconds < 0)
            {
                using var self = Process.GetCurrentProcess();
                m_FirstFrameSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
            }
        }

        if (scene != m_Scene || touched)
        {
            m_Scene = scene;
            m_SettleAt = now + k_SettleSeconds;
            m_SettledWall = -1;
            return;
        }

        if (m_SettledWall < 0)
        {
            if (now >= m_SettleAt)
            {
                m_SettledWall = now;
                using var self = Process.GetCurrentProcess();
                m_SettledCpu = self.TotalProcessorTime;
                m_SettledRedraws = m_Redraws;
                m_WorkMs.Clear();
                m_FrameMs.Clear();
            }

            return;
        }

        m_WorkMs.Add(workMs);
        m_FrameMs.Add(frameMs);
    }

    public void Write(string path, CanvasCache canvas)
    {
        using var self = Process.GetCurrentProcess();
        double seconds = MeasuredSeconds;
        double cpu = seconds <= 0 ? -1 : (self.TotalProcessorTime - m_SettledCpu).TotalSeconds / seconds * 100;
        double redrawRate = seconds <= 0 ? -1 : (m_Redraws - m_SettledRedraws) / seconds;
        List<double> work = [.. m_WorkMs.Order()];
        List<double> frames = [.. m_FrameMs.Order()];
        string[] lines =
        [
            Line($"first_frame_seconds {m_FirstFrameSeconds:F3}"),
            Line($"scene {m_Scene}"),
            Line($"measured_seconds {seconds:F1}"),
            Line($"frames {m_Frames}"),
            Line($"redraws {m_Redraws}"),
            Line($"redraws_per_second {redrawRate:F1}"),
            Line($"frame_p50_ms {Percentile(frames, 0.50):F3}"),
            Line($"frame_p95_ms {Percentile(frames, 0.95):F3}"),
            Line($"frame_work_p50_ms {Percentile(work, 0.50):F3}"),
            Line($"frame_work_p95_ms {Percentile(work, 0.95):F3}"),
            Line($"cpu_percent_of_core {cpu:F1}"),
            Line($"canvas_whole_redraws {canvas.WholeRedraws}"),
            Line($"canvas_partial_redraws {canvas.PartialRedraws}"),
            Line($"canvas_megapixels_redrawn {canvas.PixelsRedrawn / 1e6:F1}"),
            Line($"peak_memory_mb {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1}"),
        ];
        File.WriteAllLines(path, lines);
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
