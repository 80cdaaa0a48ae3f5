using Quorve.App;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using Quorve.Platform.Desktop;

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
string home = Environment.GetEnvironmentVariable("QUORVE_HOME") is { Length: > 0 } chosen
    ? chosen
    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Quorve");
Directory.CreateDirectory(home);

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

// The room service: the configured one, or one started inside this process when none answers on this machine.
// A dropped connection comes back by itself, and with it the table the player sat at.
runtime.Multiplayer = new Quorve.Realtime.Client.SignalRMultiplayerClient(runtime) { ReconnectsAfterDrops = true };
runtime.ChatClients = listener => new Quorve.Realtime.Client.SignalRChatClient(listener, log);
using var stopping = new CancellationTokenSource();
Task<Quorve.Server.RealtimeServer?> embedded = Task.Run(() => EmbeddedService.EnsureAsync(runtime.Config["Service:Address"], log, stopping.Token));

var ads = new LocalAds(runtime);
runtime.Ads = ads;
runtime.AddService(ads);
GameScenes.RegisterAll(runtime);

var host = new DesktopHost(runtime, audio, new DesktopOptions
{
    FontPath = GameResources.FontPath,
    ScreenshotPath = arguments.ScreenshotPath,
    ScreenshotAfterSeconds = arguments.ScreenshotAfter,
    ScreenshotFolder = home,
    StatsPath = arguments.StatsPath,
    QuitAfterSeconds = arguments.QuitAfter,
    FirstScene = runtime.IsSceneRegistered(arguments.FirstScene) ? arguments.FirstScene : MenuScene.Number,
});
int exitCode = host.Run();
stopping.Cancel();
try
{
    if (await embedded.ConfigureAwait(false) is Quorve.Server.RealtimeServer server)
    {
        await server.DisposeAsync();
    }
}
catch (OperationCanceledException)
{
    // The window closed before the embedded service had finished starting.
}

return exitCode;
