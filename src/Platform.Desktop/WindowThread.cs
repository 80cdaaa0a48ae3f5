using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Quorve.Platform.Desktop;

/// <summary>
/// Raylib's window, its GL context and its audio device, and SDL's audio subsystem, belong to the thread
/// that opened the window: a call from any other thread can corrupt their state without a word, and the
/// fault shows much later as a damaged heap. Debug builds check every entry into them; the check is
/// process-wide because raylib's own state is, one window per process.
/// </summary>
internal static class WindowThread
{
    private static int s_Owner;

    /// <summary>The calling thread opens the window and owns raylib from now on, even after the window closed.</summary>
    [Conditional("DEBUG")]
    public static void Take() => s_Owner = Environment.CurrentManagedThreadId;

    /// <summary>Throws when raylib or SDL is about to be called from a thread other than the window's.</summary>
    [Conditional("DEBUG")]
    public static void Check([CallerMemberName] string caller = "")
    {
        int owner = s_Owner;
        if (owner != 0 && owner != Environment.CurrentManagedThreadId)
        {
            throw new InvalidOperationException(
                $"{caller} calls into raylib or SDL on thread {Environment.CurrentManagedThreadId}, not on the window's thread {owner}");
        }
    }

    /// <summary>For tests: no thread owns raylib, as before a window opened.</summary>
    [Conditional("DEBUG")]
    internal static void Forget() => s_Owner = 0;
}
