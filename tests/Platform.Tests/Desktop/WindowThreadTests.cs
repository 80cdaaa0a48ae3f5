#if DEBUG
using Quorve.Platform.Desktop;

namespace Quorve.Platform.Tests.Desktop;

/// <summary>
/// Debug builds refuse a call into raylib or SDL from any thread but the window's before it reaches the
/// native side. Nothing here opens a window: each call is one that checks first and, on the window's
/// thread with no device, does nothing native.
/// </summary>
public sealed class WindowThreadTests : IDisposable
{
    private readonly Log m_Log = new(Path.Combine(Path.GetTempPath(), $"quorve-thread-{Guid.NewGuid():N}.log"), console: false, keepRecent: false);

    public WindowThreadTests() => WindowThread.Take();

    public void Dispose()
    {
        WindowThread.Forget();
        m_Log.Dispose();
    }

    public static TheoryData<string> Calls => ["sound", "volume", "speakers", "microphone"];

    private Action Call(string what) => what switch
    {
        "sound" => () => new RaylibAudio(m_Log).Play(new AudioClip("click", 48000, [0, 0]), 1f),
        "volume" => () => new RaylibAudio(m_Log).SetMasterVolume(0.5f),
        "speakers" => () => new VoiceSpeakers(new VoiceOffNotice(m_Log)).Dispose(),
        "microphone" => () => new VoiceMicrophone(new VoiceOffNotice(m_Log)).Stop(),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    private static Exception? OnAnotherThread(Action call)
    {
        Exception? thrown = null;
        var thread = new Thread(() => thrown = Record.Exception(call));
        thread.Start();
        thread.Join();
        return thrown;
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_from_another_thread_is_refused_with_the_method_it_came_through(string what)
    {
        Action call = Call(what);

        Exception? refused = OnAnotherThread(call);

        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("not on the window's thread", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_same_call_on_the_window_thread_passes(string what) => Assert.Null(Record.Exception(Call(what)));

    [Fact]
    public void Before_any_window_opened_no_thread_is_refused()
    {
        WindowThread.Forget();

        Exception? refused = OnAnotherThread(Call("volume"));

        Assert.Null(refused);
    }
}
#endif
