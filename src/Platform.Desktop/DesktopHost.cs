using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Quorve.Platform.Desktop;

/// <summary>
/// Runs a runtime in a native window: real frame times in, mouse and keyboard in, the canvas scaled
/// and letterboxed out. A frame whose draw list equals the last one is not redrawn, so a still menu
/// costs little more than polling input, and one that differs redraws only the canvas areas that
/// changed (<see cref="CanvasCache"/>).
/// </summary>
public sealed class DesktopHost(Runtime runtime, RaylibAudio audio, DesktopOptions options)
{
    // Game logic never sees a frame longer than this: the first frames include start-up, and a frame
    // that writes a PNG can take hundreds of milliseconds.
    private const double k_MaxFrameSeconds = 0.1;

    // An unchanged screen is still drawn now and then, in case the window system lost its picture.
    private const double k_IdleRedrawSeconds = 1.0;

    private readonly FrameStats m_Stats = new();

    /// <summary>A reason the window cannot open here, or null when it can.</summary>
    public static string? WhyNoWindow()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "No display: set DISPLAY (or run under xvfb-run -a) to open the Quorve window.";
        }

        return null;
    }

    public int Run()
    {
        if (WhyNoWindow() is string reason)
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        WindowThread.Take();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Vector2 canvas = runtime.CanvasSize;
        Raylib.InitWindow((int)canvas.X, (int)canvas.Y, options.Title);
        FitToMonitor(canvas);
        Raylib.SetWindowMinSize(270, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop keeps its own pace, so the frame's own cost can be told apart from the wait for the next.
        Raylib.SetTargetFPS(0);
        audio.Initialize();

        var renderer = new CanvasRenderer(options.FontPath, runtime.Log);
        var cache = new CanvasCache(renderer, runtime.CanvasSize);

        runtime.LoadSceneNow(options.FirstScene);

        var current = new DrawList();
        long shownVersion = -1;
        TimeProvider time = runtime.WallClock;
        long started = time.GetTimestamp();
        double last = 0;
        double lastDraw = -k_IdleRedrawSeconds;
        bool wasDown = false;
        Vector2 lastMouse = new(-1, -1);
        int exitCode = 0;

        // The close request is read after every poll of the window's events and kept: raylib reads the
        // request afresh at each poll, so a request seen by one poll is gone after the next.
        bool closeRequested = false;
        while (!closeRequested && !runtime.QuitRequested)
        {
            double now = time.GetElapsedTime(started).TotalSeconds;
            double dt = Math.Min(now - last, k_MaxFrameSeconds);
            last = now;

            (float scale, Vector2 offset) = Letterbox(runtime.CanvasSize);
            bool touched = FeedInput(scale, offset, ref wasDown, ref lastMouse);
            bool screenshotKey = Raylib.IsKeyPressed(KeyboardKey.F12);

            long workStart = Stopwatch.GetTimestamp();
            runtime.Tick(dt);
            runtime.BuildDrawList(current);
            double workMs = Stopwatch.GetElapsedTime(workStart).TotalMilliseconds;

            bool oneShot = options.ScreenshotPath is not null && now >= options.ScreenshotAfterSeconds;
            bool canvasChanged = cache.Update(current, options.WholeCanvasRedraws);
            // The window shows the canvas again when it changed, and now and then in case the window
            // system lost its picture; the canvas itself keeps its pixels meanwhile.
            bool present = canvasChanged || runtime.VisualVersion != shownVersion || Raylib.IsWindowResized()
                || now - lastDraw >= k_IdleRedrawSeconds || screenshotKey || oneShot;
            if (present)
            {
                Present(cache.Texture);
                closeRequested |= Raylib.WindowShouldClose();
                lastDraw = now;
                shownVersion = runtime.VisualVersion;

                if (screenshotKey)
                {
                    SaveCanvas(cache, Path.Combine(options.ScreenshotFolder, $"quorve-{time.GetLocalNow():yyyyMMdd-HHmmss}.png"));
                }

                if (oneShot)
                {
                    bool saved = SaveCanvas(cache, options.ScreenshotPath!)
                        && (options.WholeRedrawScreenshotPath is null || cache.SaveWholeRedraw(options.WholeRedrawScreenshotPath));
                    exitCode = saved ? 0 : 1;
                    break;
                }
            }

            if (!present)
            {
                // Presenting reads the input events; a frame that does not reads them here.
                Raylib.PollInputEvents();
                closeRequested |= Raylib.WindowShouldClose();
            }

            m_Stats.Frame(now, runtime.Scene.Number, touched, workMs, Stopwatch.GetElapsedTime(workStart).TotalMilliseconds, present);
            double spare = (1.0 / options.TargetFps) - (time.GetElapsedTime(started).TotalSeconds - now);
            if (spare > 0)
            {
                // A sleep, not raylib's wait, which spins through the last part of it on the CPU.
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }

            if ((options.QuitAfterSeconds > 0 && now >= options.QuitAfterSeconds)
                || (options.MeasureSeconds > 0 && m_Stats.MeasuredSeconds >= options.MeasureSeconds
                    && (options.MeasureScene is null || options.MeasureScene == runtime.Scene.Number)))
            {
                break;
            }
        }

        if (options.StatsPath is not null)
        {
            m_Stats.Write(options.StatsPath, cache);
        }

        // The window goes first, in the frame of the request; the sound and the app's own stop follow it.
        cache.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        runtime.Log.Info(closeRequested ? "the window was closed by its close request" : "the window closed");
        audio.Dispose();
        return exitCode;
    }

    /// <summary>The canvas scaled and letterboxed into the window.</summary>
    private void Present(Texture2D canvas)
    {
        WindowThread.Check();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(8, 9, 20, 255));
        (float scale, Vector2 offset) = Letterbox(runtime.CanvasSize);
        var source = new Rectangle(0, 0, canvas.Width, -canvas.Height);
        var destination = new Rectangle(offset.X, offset.Y, canvas.Width * scale, canvas.Height * scale);
        Raylib.DrawTexturePro(canvas, source, destination, Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
    }

    private static void FitToMonitor(Vector2 canvas)
    {
        WindowThread.Check();
        int monitor = Raylib.GetCurrentMonitor();
        int height = Raylib.GetMonitorHeight(monitor);
        if (height > 0 && canvas.Y > height * 0.9f)
        {
            float shrink = height * 0.9f / canvas.Y;
            Raylib.SetWindowSize((int)(canvas.X * shrink), (int)(canvas.Y * shrink));
        }
    }

    private static (float Scale, Vector2 Offset) Letterbox(Vector2 canvas)
    {
        WindowThread.Check();
        float width = Raylib.GetScreenWidth();
        float height = Raylib.GetScreenHeight();
        float scale = Math.Min(width / canvas.X, height / canvas.Y);
        var offset = new Vector2((width - (canvas.X * scale)) / 2, (height - (canvas.Y * scale)) / 2);
        return (scale, offset);
    }

    /// <summary>Hands the mouse and keyboard to the runtime; true when the player did anything this frame.</summary>
    private bool FeedInput(float scale, Vector2 offset, ref bool wasDown, ref Vector2 lastMouse)
    {
        WindowThread.Check();
        PointerInput input = runtime.Input;
        Vector2 mouse = (Raylib.GetMousePosition() - offset) / scale;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool touched = down || wasDown;
        if (down && !wasDown)
        {
            input.PointerDown(mouse);
        }
        else if (mouse != lastMouse && (down || wasDown))
        {
            input.PointerMove(mouse);
        }

        if (!down && wasDown)
        {
            input.PointerUp(mouse);
        }

        wasDown = down;
        lastMouse = mouse;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Wheel(mouse, wheel);
            touched = true;
        }

        for (int codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is > 0 and < 0x10000 and not (>= 0xD800 and <= 0xDFFF))
            {
                input.TypeCharacter((char)codepoint);
            touched = true;
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.Backspace();
            touched = true;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.Enter();
            touched = true;
        }

        return touched;
    }

    private bool SaveCanvas(CanvasCache canvas, string path)
    {
        bool saved = canvas.Save(path);
        runtime.Log.Info(saved ? "screenshot saved to " + Path.GetFullPath(path) : "screenshot could not be saved to " + Path.GetFullPath(path));
        return saved;
    }
}
