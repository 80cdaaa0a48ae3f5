using Quorve.TestSupport;

namespace Quorve.Tools.Soak;

/// <summary>
/// What says a copy died of a native fault: an exit by a signal, glibc's checking allocator reporting a
/// heap it found corrupted, or the runtime's crash report in the copy's home.
/// </summary>
internal static class NativeFaults
{
    // glibc's own words when its checks find a heap or a chunk damaged; each ends in SIGABRT.
    private static readonly string[] s_HeapMessages =
    [
        "free(): ", "malloc(): ", "realloc(): ", "double free", "corrupted", "munmap_chunk", "malloc_consolidate", "Fatal glibc error",
    ];

    /// <summary>The fault of one copy, or null when it ended well.</summary>
    /// <param name="exitCode">The copy's exit code as its shell saw it (128 + n for signal n).</param>
    /// <param name="home">The copy's home: its output file, its log, any crash report.</param>
    public static string? Find(int exitCode, string home)
    {
        string output = ReadAll(Path.Combine(home, "output.txt")) + ReadAll(Path.Combine(home, "quorve-service.log"));
        string[] lines = output.Split('\n');
        string? heap = lines.FirstOrDefault(line => s_HeapMessages.Any(m => line.Contains(m, StringComparison.Ordinal)));
        // A debug build's check that raylib stays on the window's thread ends the copy this way.
        string? unhandled = lines.FirstOrDefault(line => line.StartsWith("Unhandled exception.", StringComparison.Ordinal));
        string crash = CrashReport.Describe(home);
        if (exitCode < 128 && heap is null && crash.Length == 0)
        {
            return null;
        }

        string signal = exitCode >= 128 ? $"ended by signal {exitCode - 128}" : $"exit code {exitCode}";
        return $"{signal}{(heap is null ? "" : "; " + heap.Trim())}{(unhandled is null ? "" : "; " + unhandled.Trim())}{crash}";
    }

    private static string ReadAll(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
}
