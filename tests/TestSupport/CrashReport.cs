using System.Text;
using System.Text.Json;

namespace Quorve.TestSupport;

/// <summary>
/// A copy of the program that dies of a native fault (a heap the C side corrupted, a bad pointer)
/// leaves the runtime's crash report in its home folder; the crashing thread's frames go into the
/// failure message, so a crash seen once on a build machine says where it happened.
/// </summary>
public static class CrashReport
{
    private const int k_MaxFrames = 40;

    /// <summary>Asks the runtime for a report without a dump, written next to the copy's other files.</summary>
    public static void Enable(IDictionary<string, string?> environment, string home)
    {
        foreach ((string name, string value) in Settings(home))
        {
            environment[name] = value;
        }
    }

    /// <summary>The same settings as a prefix of a shell command line.</summary>
    public static string ShellPrefix(string home) => string.Join(' ', Settings(home).Select(s => $"{s.Name}='{s.Value}'"));

    /// <summary>The crashing thread of every report in the folders, or "" when no copy crashed.</summary>
    public static string Describe(params string[] homes)
    {
        var text = new StringBuilder();
        foreach (string home in homes.Where(Directory.Exists))
        {
            foreach (string report in Directory.GetFiles(home, "*.crashreport.json"))
            {
                text.Append("\ncrash report ").Append(report).Append(':');
                try
                {
                    AppendCrashedThread(text, File.ReadAllText(report));
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    text.Append(" unreadable (").Append(e.Message).Append(')');
                }
            }
        }

        return text.ToString();
    }

    private static (string Name, string Value)[] Settings(string home) =>
    [
        ("DOTNET_DbgEnableMiniDump", "1"),
        ("DOTNET_EnableCrashReportOnly", "1"),
        ("DOTNET_DbgMiniDumpName", Path.Combine(home, "crash.%p")),
    ];

    private static void AppendCrashedThread(StringBuilder text, string json)
    {
        using var document = JsonDocument.Parse(json);
        foreach (JsonElement thread in document.RootElement.GetProperty("payload").GetProperty("threads").EnumerateArray())
        {
            if (!string.Equals(Value(thread, "crashed"), "true", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            foreach (JsonElement frame in thread.GetProperty("stack_frames").EnumerateArray().Take(k_MaxFrames))
            {
                string where = Value(frame, "method_name") ?? Value(frame, "unmanaged_name") ?? Value(frame, "native_image_offset") ?? "?";
                string module = Value(frame, "native_module") ?? Value(frame, "filename") ?? "";
                text.Append("\n  ").Append(module).Append(' ').Append(where);
            }
        }
    }

    private static string? Value(JsonElement element, string name) =>
        element.TryGetProperty(name, out JsonElement value) ? value.ToString() : null;
}
