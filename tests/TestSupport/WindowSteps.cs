using System.Globalization;

namespace Quorve.TestSupport;

/// <summary>
/// Turns the steps a window test or the soak plays into lines of a bash script run under the virtual
/// screen, where each window's id is in a shell variable named by its letter ("a", "b", …):
/// "a click X Y", "a type TEXT", "a key KEY", "a drag X1 Y1 X2 Y2" (canvas units of that copy's window),
/// "wait SECONDS", or "repeat SECONDS COUNT LINE" … "end": the steps between, again and again until every
/// copy's log holds LINE at least COUNT times or SECONDS ran out; "a repeat SECONDS COUNT LINE" … "end"
/// waits on that copy's log alone. The copies' homes are given in the order of their letters.
/// </summary>
public static class WindowSteps
{
    /// <summary>The program the window tests and the soak start: src/App's build of the same configuration.</summary>
    /// <param name="outputFolder">The caller's own build output, a project folder's bin/&lt;configuration&gt;/net10.0.</param>
    public static string ProgramPath(string outputFolder)
    {
        string output = outputFolder.TrimEnd(Path.DirectorySeparatorChar);
        string configuration = Path.GetFileName(Path.GetDirectoryName(output)!);
        string root = Path.GetFullPath(Path.Combine(output, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "App", "bin", configuration, "net10.0", "Quorve.dll");
    }

    /// <summary>The script's lines for the steps, with the copies' home folders to read their logs from.</summary>
    public static IEnumerable<string> ToScript(IEnumerable<string> steps, IReadOnlyList<string> homes) => steps.Select(step => ToScript(step, homes));

    /// <summary>
    /// The head of a shell loop over the steps up to the next "done": it runs them again and again until
    /// <paramref name="condition"/> holds or the seconds ran out.
    /// </summary>
    public static string RepeatUntil(string seconds, string condition) =>
        $"end=$((SECONDS+{seconds})); while [ $SECONDS -lt $end ]; do {condition} && break";

    /// <summary>A shell condition: every copy's log holds the line at least that often.</summary>
    public static string EveryLogHolds(IReadOnlyList<string> homes, string line, int count) =>
        string.Join(" && ", homes.Select(home =>
            $"[ \"$(grep -c -F '{line}' '{home}/quorve.log' 2>/dev/null)\" -ge {count.ToString(CultureInfo.InvariantCulture)} ]"));

    // A press is held 0.2 s: the window reads the mouse once a frame, and a press and release that
    // both fall between two reads of a busy frame would be no click at all.
    private static string ToScript(string step, IReadOnlyList<string> homes) => step.Split(' ', 3) switch
    {
        ["wait", string seconds] => $"sleep {seconds}",
        ["repeat", string seconds, string rest] when rest.Split(' ', 2) is [string count, string line] =>
            RepeatUntil(seconds, EveryLogHolds(homes, line, int.Parse(count, CultureInfo.InvariantCulture))),
        [string who, "repeat", string rest] when rest.Split(' ', 3) is [string seconds, string count, string line] =>
            RepeatUntil(seconds, EveryLogHolds([homes[who[0] - 'a']], line, int.Parse(count, CultureInfo.InvariantCulture))),
        ["end"] => "done",
        [string who, "key", string key] => $"xdotool windowfocus --sync \"${who}\"; xdotool keydown {key}; sleep 0.2; xdotool keyup {key}; sleep 0.3",
        [string who, "click", string at] => $"xdotool windowfocus --sync \"${who}\"; xdotool mousemove --window \"${who}\" {at}; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4",
        // Presses on one point, moves there in steps as a hand does, and lets go on the other.
        [string who, "drag", string points] when points.Split(' ') is [string x1, string y1, string x2, string y2] =>
            $"xdotool windowfocus --sync \"${who}\"; xdotool mousemove --window \"${who}\" {x1} {y1}; xdotool mousedown 1; sleep 0.1; "
            + $"xdotool mousemove --window \"${who}\" $(( ({x1}+{x2})/2 )) $(( ({y1}+{y2})/2 )); sleep 0.1; "
            + $"xdotool mousemove --window \"${who}\" {x2} {y2}; sleep 0.1; xdotool mouseup 1; sleep 0.4",
        [string who, "type", string text] => $"xdotool windowfocus --sync \"${who}\"; xdotool type --delay 60 '{text}'; sleep 0.3",
        _ => throw new ArgumentException("unknown step " + step),
    };
}
