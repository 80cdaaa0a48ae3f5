using System.Diagnostics;
using System.Globalization;
using Quorve.Platform;
using Quorve.Server;

namespace Quorve.App;

/// <summary>
/// The program started with <c>--serve &lt;url&gt;</c>: the local room service in a process of its own,
/// with no window, so it outlives the copy of the app that started it. It serves while any client is
/// connected and stops itself after <c>Service:IdleStopMinutes</c> (5) with none, writing its log to
/// the home folder's <see cref="LogFileName"/>.
/// </summary>
internal static class ServiceProcess
{
    public const string LogFileName = "quorve-service.log";

    private const double k_DefaultIdleMinutes = 5;

    public static async Task<int> RunAsync(string url)
    {
        DetachedSession.Enter();
        using var log = new Log(Path.Combine(AppHome.Folder(), LogFileName), console: false, keepRecent: false);
        AppConfig config = AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        TimeSpan idle = IdleStop(config["Service:IdleStopMinutes"]);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            log.Error($"not a service address: {url}");
            return 2;
        }

        RealtimeServer server;
        try
        {
            // Only this machine's copies of the app are its clients.
            server = await RealtimeServer.StartAsync(new RealtimeServerOptions
            {
                Url = $"http://127.0.0.1:{uri.Port}",
                MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                LogToConsole = false,
                LogProviders = [new ServiceLogProvider(log)],
                OwnsProcess = true,
            });
        }
        catch (Exception e)
        {
            // Most often another copy's service took the port a moment earlier; that one serves everybody.
            log.Warn($"the room service did not start at {url} (process {Environment.ProcessId}): {e.GetBaseException().Message}");
            return 1;
        }

        log.Info($"serving at {server.Address} (process {Environment.ProcessId}); stops after {idle.TotalMinutes.ToString(CultureInfo.InvariantCulture)} min with no client");
        await WaitUntilIdle(server, idle, log);
        await server.DisposeAsync();
        log.Info("stopped");
        return 0;
    }

    /// <summary>The setting in minutes (fractions allowed, for tests); anything unreadable or not positive is the default.</summary>
    private static TimeSpan IdleStop(string setting) =>
        TimeSpan.FromMinutes(double.TryParse(setting, NumberStyles.Float, CultureInfo.InvariantCulture, out double minutes) && minutes > 0 ? minutes : k_DefaultIdleMinutes);

    private static async Task WaitUntilIdle(RealtimeServer server, TimeSpan idle, Log log)
    {
        // Checked often enough that a short idle time in a test is kept to within a fraction of itself.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Clamp(idle.TotalSeconds / 10, 0.2, 5)));
        var quiet = Stopwatch.StartNew();
        try
        {
            while (await timer.WaitForNextTickAsync(server.Stopping))
            {
                if (server.OpenConnections > 0)
                {
                    quiet.Restart();
                }
                else if (quiet.Elapsed >= idle)
                {
                    log.Info($"no client for {idle.TotalMinutes.ToString(CultureInfo.InvariantCulture)} min: stopping");
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            log.Info("asked to stop by a signal");
        }
    }
}
