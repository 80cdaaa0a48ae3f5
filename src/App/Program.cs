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
using var runtime = new Runtime(new RuntimeOptions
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
runtime.Multiplayer = new Quorve.Realtime.Client.SignalRMultiplayerClient(runtime) { ReconnectsAfterDrops = true };
runtime.ChatClients = listener => new Quorve.Realtime.Client.SignalRChatClient(listener, log);
using var stopping = new CancellationTokenSource();
Task localService = Task.Run(() => LocalService.KeepAsync(runtime.Config["Service:Address"], ServiceCommand.ThisProgram(), log, stopping.Token));

var ads = new LocalAds(runtime);
runtime.Ads = ads;
runtime.AddService(ads);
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
stopping.Cancel();
// The service process goes on serving the other copies; only this copy's watch over it ends. Waited
// for, not awaited: the runtime is disposed at the end of this scope, and its voice and scene hold
// raylib's audio streams and SDL's microphone, which belong to this, the window's, thread; after an
// await the rest would run on whichever thread the watch ended on.
localService.GetAwaiter().GetResult();
return exitCode;
