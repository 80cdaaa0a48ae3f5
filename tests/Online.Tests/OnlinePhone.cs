using Mervane;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using Quorve.Realtime.Client;

namespace Quorve.Online.Tests;

/// <summary>
/// The app headless and online: a runtime with the real room and chat clients pointed at a test
/// server, the menu loaded, driven the way a person drives the window — type a name, click by object
/// name, read what a label shows. Frames run only when the phone's <see cref="Phones"/> group, a
/// click or a type runs them.
/// </summary>
public sealed class OnlinePhone : IDisposable
{
    // A fixed test key, so the stored balance can be written and read here as the app does.
    public const string WalletKey = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    public const string WalletVector = "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf";

    /// <summary>The waiting room panels by table size.</summary>
    public static readonly IReadOnlyDictionary<int, string> WaitingRooms = new Dictionary<int, string>
    {
        [2] = "TwoPlayersWaitingRoom",
        [4] = "FourPlayersWaitingRoom",
        [6] = "SixPlayersWaitingRoom",
    };

    private static readonly Lazy<AppConfig> s_AppSettings = new(() => AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "app", "appsettings.json"), new Dictionary<string, string?>()));

    private OnlinePhone(string name, Runtime runtime, ISettingsStore store, SignalRMultiplayerClient client)
    {
        Name = name;
        Runtime = runtime;
        Store = store;
        Client = client;
    }

    /// <summary>What the phone is called in failure messages.</summary>
    public string Name { get; }

    public Runtime Runtime { get; }

    public ISettingsStore Store { get; }

    public SignalRMultiplayerClient Client { get; }

    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public RelayConnect Lobby => Get<RelayConnect>("RelayConnect");

    public int SceneNumber => Runtime.Scene.Number;

    /// <summary>The stored chip balance, read as the app reads it.</summary>
    public int Balance => Entry(Store).Read();

    /// <summary>The table fee held in the store: what the next start would give back if the app stopped now.</summary>
    public int HeldFee => HeldTableFee.For(Runtime).Held;

    public static AppConfig Config(string serviceAddress)
    {
        AppConfig app = s_AppSettings.Value;
        return new AppConfig(new Dictionary<string, string>
        {
            ["Service:Address"] = serviceAddress,
            ["Service:AppId"] = app["Service:AppId"],
            ["Service:AppVersion"] = app["Service:AppVersion"],
            ["Wallet:Key"] = WalletKey,
            ["Wallet:Vector"] = WalletVector,
            ["Ads:BannerUnitId"] = "test-banner",
            ["Ads:InterstitialUnitId"] = "test-interstitial",
            ["Ads:RewardedUnitId"] = "test-rewarded",
        });
    }

    /// <summary>The installation key of the test phones called <paramref name="name"/>.</summary>
    public static byte[] KeyFor(string name) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("test installation of " + name.Trim().ToUpperInvariant()));

    public static BalanceEntry Entry(ISettingsStore store) =>
        new(store, new SimpleAES(new WalletKeys(Convert.FromHexString(WalletKey), Convert.FromHexString(WalletVector))));

    /// <summary>
    /// A phone with the menu loaded and nothing typed yet. <paramref name="balance"/> is the stored
    /// balance it starts with (a first start stores 20), <paramref name="avatar"/> the picture it chose
    /// before (a first start picks one at random); <paramref name="chat"/> makes its chat clients from the
    /// real one, for a test that needs to hold or watch it.
    /// The phone is the test installation of its name (<see cref="KeyFor"/>), so every test's "ANN" holds
    /// the name "ANN"; <paramref name="installationKey"/> makes it another installation. With
    /// <paramref name="store"/> the phone is a later start of the app that last ran on that store.
    /// </summary>
    public static OnlinePhone Start(OnlineServer server, string name, int? balance = null, int? avatar = null, Func<IChatClient, IChatClient>? chat = null, string? dataFolder = null, IVoiceCapture? microphone = null, IVoicePlayback? speakers = null, byte[]? installationKey = null, ISettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        using (SimpleAES aes = new(new WalletKeys(Convert.FromHexString(WalletKey), Convert.FromHexString(WalletVector))))
        {
            InstallationKey.Write(store, aes, installationKey ?? KeyFor(name));
        }

        if (balance is int chips)
        {
            store.SetInt("version", 1);
            Entry(store).Write(chips);
        }

        if (avatar is int picture)
        {
            store.SetInt(RelayConnect.AvatarKey, picture);
        }

        var runtime = new Runtime(new RuntimeOptions
        {
            Store = store,
            WallClock = server.Clock,
            Seed = server.NextSeed(),
            Config = Config(server.Address),
            Resources = new GameResources(),
            AudioBackend = new SilentAudio(),
            DataFolder = dataFolder,
            VoiceCapture = microphone,
            VoicePlayback = speakers,
        });
        var client = new SignalRMultiplayerClient(runtime, server.Clock);
        runtime.Multiplayer = client;
        Log log = runtime.Log;
        runtime.ChatClients = chat is null
            ? listener => new SignalRChatClient(listener, log)
            : listener => chat(new SignalRChatClient(listener, log));
        var ads = new LocalAds(runtime);
        runtime.Ads = ads;
        runtime.AddService(ads);
        GameScenes.RegisterAll(runtime);
        runtime.LoadSceneNow(MenuScene.Number);
        runtime.Tick(Runtime.DefaultFrame);
        return new OnlinePhone(name, runtime, store, client);
    }

    public GameObject Find(string name) =>
        Runtime.Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"{Name}: no object named \"{name}\" in scene {Runtime.Scene.Number}");

    public T Get<T>(string name)
        where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"{Name}: \"{name}\" has no {typeof(T).Name}");

    public bool IsShown(string name) => Runtime.Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    public string Text(string name) => Get<Label>(name).text;

    /// <summary>Presses and releases the pointer on the middle of the object, then runs a frame.</summary>
    public void Click(string name)
    {
        GameObject target = Find(name);
        Assert.True(target.ActiveInHierarchy, $"{Name}: \"{name}\" is not shown, so it cannot be clicked");
        System.Numerics.Vector2 at = target.WorldRect.Center;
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

    /// <summary>Types the name on the name screen and confirms it, which connects the phone.</summary>
    public void ConfirmName(string name)
    {
        Type("NameInput", name);
        Click("ContinueButton");
    }

    /// <summary>Chooses the table size and presses the public table button (10 chips).</summary>
    public void SearchPublicTable(int seats)
    {
        Click($"Seats{seats}Button");
        Click($"FindLudo{seats}pButton");
    }

    /// <summary>
    /// Types a private table's name and presses its join button; with <paramref name="seats"/> the
    /// player first chooses that size, without it the size stays as it was (4 seats at first).
    /// </summary>
    public void JoinPrivateTable(string tableName, int? seats = null)
    {
        if (seats is int size)
        {
            Click($"Seats{size}Button");
        }

        Click("PrivateTabButton");
        // The private page slides in; the player waits for it before tapping.
        Runtime.Step(1.5);
        Type("PrivateRoomNameInput", tableName);
        Click($"JoinPrivate{2 + (2 * Lobby.selectedMode)}pButton");
    }

    /// <summary>Presses Leave in the waiting room of <paramref name="seats"/> (chess shares the one of two).</summary>
    public void LeaveWaitingRoom(int seats) => Click(WaitingRooms[seats] + "LeaveButton");

    /// <summary>The lobby says why a search ended without a table (while it runs, it says it is looking).</summary>
    public bool GaveUp => Text("LobbyMessage") is { Length: > 0 } message && message != RelayConnect.SearchingText;

    /// <summary>Players in this phone's room, or 0 outside one.</summary>
    public int InRoom => Client.CurrentRoom?.PlayerCount ?? 0;

    /// <summary>
    /// The names in the seats of the waiting room of <paramref name="seats"/>, in seat order, "-" for a
    /// seat that still waits for a player: "ANN,BOB,-,-".
    /// </summary>
    public string Seated(int seats)
    {
        GameObject room = Find(WaitingRooms[seats]);
        return string.Join(",", PlayerLoaded.SlotNames.Take(seats).Select(slot =>
        {
            PlayerLoaded seat = room.FindChild(slot)?.GetComponent<PlayerLoaded>()
                ?? throw new InvalidOperationException($"{Name}: {WaitingRooms[seats]} has no {slot}");
            return seat.IsFilled ? seat.playerName?.text : "-";
        }));
    }

    /// <summary>The lobby chat's lines as the list shows them, sender and text together: "ANN: hello".</summary>
    public string[] ChatLines() =>
        [.. Find("ChatMessagesListing").Children.Select(item => item.GetComponent<ChatMessage>()!).Select(m => m.senderTxt!.text + m.message!.text)];

    /// <summary>Sends a lobby chat message the way a player does: type it, press Send.</summary>
    public void Say(string text)
    {
        Type("ChatInput", text);
        Click("SendChatButton");
    }

    /// <summary>The pictures in the seats of the waiting room of <paramref name="seats"/>, "-" for a waiting seat: "avatars/3,avatars/7,-,-".</summary>
    public string SeatedAvatars(int seats)
    {
        GameObject room = Find(WaitingRooms[seats]);
        return string.Join(",", PlayerLoaded.SlotNames.Take(seats).Select(slot =>
        {
            PlayerLoaded seat = room.FindChild(slot)!.GetComponent<PlayerLoaded>()!;
            return seat.IsFilled ? seat.playerAvatar?.sprite?.Name : "-";
        }));
    }

    public bool Logged(string line) => Log.Contains(line);

    public void Tick(double frame) => Runtime.Tick(frame);

    public override string ToString() => $"{Name} (scene {SceneNumber}, {Client.State}, room {Client.CurrentRoom?.Name ?? "-"})";

    public void Dispose() => Runtime.Dispose();
}
