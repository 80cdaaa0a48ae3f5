using System.Numerics;
using Mervane;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using Quorve.Realtime.Client;
using Xunit;

namespace Quorve.TestSupport;

/// <summary>
/// The app on a headless runtime, played the way a person plays the window: find a widget by its object
/// name, click it at its place, type into it, step game time, read what a label shows. It starts with the
/// game's scenes and resources, silent audio and the local ads, and the menu loaded. Online (with a
/// service address) it has the real room and chat clients; frames run only when the test runs them.
/// </summary>
public class HeadlessPhone : IDisposable
{
    private readonly SignalRMultiplayerClient? m_Client;

    public HeadlessPhone(PhoneOptions options)
    {
        Name = options.Name;
        Store = options.Store ?? new MemorySettingsStore();
        Prepare(Store, options);
        Runtime = new Runtime(new RuntimeOptions
        {
            Store = Store,
            WallClock = options.Clock,
            Seed = options.Seed,
            Config = PhoneConfig.For(options.ServiceAddress, options.Settings),
            Resources = new GameResources(),
            AudioBackend = Audio,
            DataFolder = options.DataFolder,
            VoiceCapture = options.Microphone,
            VoicePlayback = options.Speakers,
        });
        if (options.ServiceAddress is not null)
        {
            // As the app's: a dropped connection comes back by itself.
            m_Client = new SignalRMultiplayerClient(Runtime, options.Clock)
            {
                ReconnectsAfterDrops = true,
                // As the app keeps a game in its home folder, for a start after a crash to take back.
                Journal = options.DataFolder is string folder ? new RoomJournal(Path.Combine(folder, JournalFileName)) : null,
            };
            Runtime.Multiplayer = m_Client;
            Log log = Runtime.Log;
            Func<IChatClient, IChatClient> chat = options.Chat ?? (client => client);
            Runtime.ChatClients = listener => chat(new SignalRChatClient(listener, log));
        }

        var ads = new LocalAds(Runtime);
        Runtime.Ads = ads;
        Runtime.AddService(ads);
        GameScenes.RegisterAll(Runtime);
        Runtime.LoadSceneNow(MenuScene.Number);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>The file in the data folder where an online phone keeps the game it plays, as the app does in its home.</summary>
    public const string JournalFileName = "quorve-game.journal";

    /// <summary>What the phone is called in failure messages.</summary>
    public string Name { get; }

    public Runtime Runtime { get; }

    public ISettingsStore Store { get; }

    public SilentAudio Audio { get; } = new();

    /// <summary>The room client of an online phone.</summary>
    /// <exception cref="InvalidOperationException">The phone is offline.</exception>
    public SignalRMultiplayerClient Client => m_Client ?? throw new InvalidOperationException($"{Name} is offline: it has no room client");

    public bool IsOnline => m_Client is not null;

    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public int SceneNumber => Runtime.Scene.Number;

    public RelayConnect Lobby => Get<RelayConnect>("RelayConnect");

    /// <summary>The stored chip balance, read as the app reads it.</summary>
    public int Balance => TestWallet.Entry(Store).Read();

    /// <summary>The table fee held in the store: what the next start would give back if the app stopped now.</summary>
    public int HeldFee => HeldTableFee.For(Runtime).Held;

    public GameObject Find(string name) =>
        Runtime.Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"{Name}: no object named \"{name}\" in scene {Runtime.Scene.Number}");

    public T Get<T>(string name)
        where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"{Name}: \"{name}\" has no {typeof(T).Name}");

    /// <summary>The component of the shown object of that name; null while none is shown (another scene, a hidden panel).</summary>
    public T? FindShown<T>(string name)
        where T : class => Runtime.Scene.Find(name)?.GetComponent<T>();

    public bool IsShown(string name) => Runtime.Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    public string Text(string name) => Get<Label>(name).text;

    /// <summary>What the label shows, or "" while it is hidden or not in this scene.</summary>
    public string ShownText(string name) => IsShown(name) ? Text(name) : "";

    public bool Interactable(string name) => Get<Button>(name).interactable;

    public bool Logged(string line) => Log.Contains(line);

    /// <summary>Presses and releases the pointer on the middle of the object, then runs a frame.</summary>
    public void Click(string name) => Click(Find(name));

    public void Click(GameObject target)
    {
        Assert.True(target.ActiveInHierarchy, $"{Name}: \"{target.Name}\" is not shown, so it cannot be clicked");
        Vector2 at = target.WorldRect.Center;
        Runtime.Input.PointerDown(at);
        Runtime.Input.PointerUp(at);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>Clicks the input to focus it and types the text one character at a time.</summary>
    public void Type(string name, string text)
    {
        Click(name);
        foreach (char c in text)
        {
            Runtime.Input.TypeCharacter(c);
        }

        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>
    /// Presses at one point, moves the pointer to the other in <paramref name="steps"/> even steps and lets
    /// go there, with a frame after the press, after every step and after the release.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 2)
    {
        Runtime.Input.PointerDown(from);
        Runtime.Tick(Runtime.DefaultFrame);
        for (int step = 1; step <= steps; step++)
        {
            Runtime.Input.PointerMove(step == steps ? to : Vector2.Lerp(from, to, step / (float)steps));
            Runtime.Tick(Runtime.DefaultFrame);
        }

        Runtime.Input.PointerUp(to);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>Types the name on the name screen and confirms it; online, that connects the phone.</summary>
    public void ConfirmName(string name)
    {
        Type("NameInput", name);
        Click("ContinueButton");
    }

    public void Step(double seconds) => Runtime.Step(seconds);

    public void Tick(double frame) => Runtime.Tick(frame);

    public override string ToString() => m_Client is null
        ? $"{Name} (scene {SceneNumber}, offline)"
        : $"{Name} (scene {SceneNumber}, {m_Client.State}, room {m_Client.CurrentRoom?.Name ?? "-"})";

    /// <summary>
    /// Ends the phone as a test that is done with it: it leaves its room first, so its place is not held
    /// for the next test's phone of the same name (the same player), which would walk back into it.
    /// </summary>
    public void Dispose()
    {
        if (m_Client is { InRoom: true } client && client.LeaveRoom())
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (client.CurrentRoom is not null && watch.Elapsed < TimeSpan.FromSeconds(2))
            {
                Runtime.Tick(0);
                Thread.Sleep(2);
            }
        }

        Kill();
    }

    /// <summary>Ends the phone as a crash or a closed window does: no leave, so the room holds its place for a while.</summary>
    public void Kill()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Runtime.Dispose();
        }
    }

    /// <summary>What an earlier run of the app left in the store, written before this one starts.</summary>
    private static void Prepare(ISettingsStore store, PhoneOptions options)
    {
        if (options.InstallationKey is byte[] key)
        {
            using var aes = new SimpleAES(TestWallet.Keys);
            InstallationKey.Write(store, aes, key);
        }

        if (options.Balance is int chips)
        {
            store.SetInt("version", 1);
            TestWallet.Entry(store).Write(chips);
        }

        if (options.Avatar is int picture)
        {
            store.SetInt(RelayConnect.AvatarKey, picture);
        }
    }
}
