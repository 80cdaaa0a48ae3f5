namespace Quorve.App;

/// <summary>
/// The promise a closed window makes: the app stops within a deadline. Started once the window has
/// closed; when leaving the room, the service watch and the clients' shutdown have not finished by
/// then, it ends the process anyway, so no close request leaves a copy running on.
/// </summary>
internal sealed class QuitDeadline : IDisposable
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(2);

    private readonly ITimer m_Timer;

    public QuitDeadline(TimeSpan deadline, Action<string> log, Action quit, TimeProvider? time = null)
    {
        m_Timer = (time ?? TimeProvider.System).CreateTimer(
            _ =>
            {
                log($"the app had not stopped {deadline.TotalSeconds:0.#} s after its window closed; quitting anyway");
                quit();
            },
            null,
            deadline,
            Timeout.InfiniteTimeSpan);
    }

    /// <summary>The stop finished in time.</summary>
    public void Dispose() => m_Timer.Dispose();
}
