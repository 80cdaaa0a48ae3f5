namespace Quorve.App.Tests;

/// <summary>
/// What a window's close button sends: the window manager's WM_DELETE_WINDOW message, sent here straight
/// to the window through libX11 (xdotool has no such command; its windowclose destroys the window).
/// </summary>
internal static class CloseRequest
{
    public const string ScriptName = "close-request.py";

    /// <summary>The file where the script step writes how many seconds after the request the window was gone.</summary>
    public const string WindowGoneFile = "window-gone-after";

    /// <summary>The file where the script writes how many seconds after the request the process had ended.</summary>
    public const string ProcessEndedFile = "process-ended-after";

    private const string k_Script = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        class ClientMessage(ctypes.Structure):
            _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                        ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                        ("format", ctypes.c_int), ("l", ctypes.c_long * 5)]
        class XEvent(ctypes.Union):
            _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(XEvent)]
        x.XFlush.argtypes = [ctypes.c_void_p]
        x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        display = x.XOpenDisplay(None)
        event = XEvent()
        event.xclient.type = 33  # ClientMessage
        event.xclient.display = display
        event.xclient.window = int(sys.argv[1])
        event.xclient.message_type = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
        event.xclient.format = 32
        event.xclient.l[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
        x.XSendEvent(display, int(sys.argv[1]), 0, 0, ctypes.byref(event))
        x.XFlush(display)
        x.XCloseDisplay(display)
        """;

    /// <summary>Puts the sender in the home folder, where the script step finds it.</summary>
    public static void Install(string home) => File.WriteAllText(Path.Combine(home, ScriptName), k_Script);

    /// <summary>The shell lines of the "close" step: the request, then a watch for the window to go.</summary>
    public static string Step() =>
        $"python3 \"$QUORVE_HOME/{ScriptName}\" \"$window\"; sent=$(date +%s.%N); "
        + "for i in $(seq 250); do xdotool search --name '^Quorve$' | grep -q \"^$window$\" || break; sleep 0.02; done; "
        + $"awk \"BEGIN {{ print $(date +%s.%N) - $sent }}\" > \"$QUORVE_HOME/{WindowGoneFile}\"";

    /// <summary>The shell line after the app ended: how long after the request that was.</summary>
    public static string Ended() =>
        $"[ -n \"${{sent:-}}\" ] && awk \"BEGIN {{ print $(date +%s.%N) - $sent }}\" > \"$QUORVE_HOME/{ProcessEndedFile}\"";

    public static double Read(string home, string file) =>
        double.Parse(File.ReadAllText(Path.Combine(home, file)).Trim(), System.Globalization.CultureInfo.InvariantCulture);
}
