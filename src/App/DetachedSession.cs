using System.Runtime.InteropServices;

namespace Quorve.App;

/// <summary>
/// Takes the service process out of the session and process group of the app that started it, so a
/// Ctrl+C at that app's terminal, the terminal closing, or a signal to the app's group does not reach it.
/// </summary>
internal static class DetachedSession
{
    public static void Enter()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // Fails only for a process group leader, which a child started by another program is not.
            _ = setsid();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setsid();
}
