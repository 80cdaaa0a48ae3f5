using Quorve.App;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using Quorve.Platform.Desktop;

// The local room service, started by a copy of the app as a process of its own: no window, no settings store.
if (args is [ServiceCommand.ServeOption, string serveAt])
{
    return await ServiceProcess.RunAsync(serveAt);
}

AppArguments? arguments = AppArguments.Parse(args, Console.Error);
if (arguments is null)
{
    return 2;
}

if (DesktopHost.WhyNoWindow() is string noWindow)
{
    Console.Error.WriteLine(noWindow);
    return 2;
}

// One folder per install holds the settings store and the log; QUORVE_HOME gives a copy its own.
string home = AppHome.Folder();

var log = new Log(Path.Combine(home, "quorve.log"), console: true, keepRecent: false);
var audio = new RaylibAudio(log);
var voiceOff = new VoiceOffNotice(log);
// Disposed by hand at the end, inside the quit deadline.
var runtime = new Runtime(new RuntimeOptions
{
    Log = log,
    Store = new FileSettingsStore(home, log),
    Config = AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")),
    Resources = new GameResources(),
    AudioBackend = audio,
    VoiceCapture = new VoiceMicrophone(voiceOff),
    VoicePlayback = new VoiceSpeakers(voiceOff),
    DataFolder = home,
});

// The room service: the configured one, or a service process this copy starts when none answers on this machine.
// A dropped connection comes back by itself, and with it the table the player sat at.
// A game in progress is kept on disk, so that a start after a crash or a closed window can take it back.
runtime.Multiplayer = new Quorve.Realtime.Client.SignalRMultiplayerClient(runtime)
{
    ReconnectsAfterDrops = true,
    Journal = new Quorve.Realtime.Client.RoomJournal(Path.Combine(home, "quorve-game.journal")),
};
runtime.ChatClients = listener => new Quorve.Realtime.Client.SignalRChatClient(listener, log);
using var stopping = new CancellationTokenSource();
Task localService = Task.Run(() => LocalService.KeepAsync(runtime.Config["Service:Address"], ServiceCommand.ThisProgram(), log, stopping.Token));

var ads = new LocalAds(runtime);
runtime.Ads = ads;
runtime.AddService(ads);
// Must precede the host options: FirstScene is looked up among the registered scenes and falls
// back to the menu when absent.
GameScenes.RegisterAll(runtime);

var host = new DesktopHost(runtime, audio, new DesktopOptions
{
    FontPath = GameResources.FontPath,
    ScreenshotPath = arguments.ScreenshotPath,
    ScreenshotAfterSeconds = arguments.ScreenshotAfter,
    WholeRedrawScreenshotPath = arguments.WholeRedrawScreenshotPath,
    WholeCanvasRedraws = arguments.WholeRedraws,
    ScreenshotFolder = home,
    StatsPath = arguments.StatsPath,
    QuitAfterSeconds = arguments.QuitAfter,
    MeasureSeconds = arguments.MeasureSeconds,
    MeasureScene = arguments.MeasureScene,
    FirstScene = runtime.IsSceneRegistered(arguments.FirstScene) ? arguments.FirstScene : MenuScene.Number,
});
int exitCode = host.Run();
// The window is closed; whatever of the stop below hangs (a connection that does not answer, the
// service watch) must not keep the copy alive.
using var deadline = new QuitDeadline(QuitDeadline.Default, log.Warn, () => Environment.Exit(exitCode));
// Leaving is said to the room, so the others see the seat leave now rather than a drop held for a minute.
// A game in progress is left as a drop is: the room holds the seat, and the next start offers the game back.
bool gameInProgress = runtime.Multiplayer.CurrentRoom?.Name is string room && Mervane.ResumableGame.For(runtime).Kept?.Room == room;
if (runtime.Multiplayer.InRoom && runtime.Multiplayer.LeaveRoom(becomeInactive: gameInProgress))
{
    // The leave goes out behind what was queued; frames deliver its answer, so the connection is not
    // closed under it. A service that does not answer costs at most this second.
    var leaving = System.Diagnostics.Stopwatch.StartNew();
    while (runtime.Multiplayer.State == ClientState.Leaving && leaving.Elapsed < TimeSpan.FromSeconds(1))
    {
        Thread.Sleep(20);
        runtime.Tick(0.02);
    }
}

stopping.Cancel();
// The service process goes on serving the other copies; only this copy's watch over it ends. Waited
// for, not awaited: the runtime's voice and scene hold raylib's audio streams and SDL's microphone,
// which belong to this, the window's, thread; after an await the rest would run on whichever thread
// the watch ended on. It is disposed here, inside the quit deadline.
localService.GetAwaiter().GetResult();
runtime.Dispose();
return exitCode;
