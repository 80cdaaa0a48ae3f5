using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Mervane;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using Quorve.Realtime.Client;

namespace Quorve.Bench.Lobby;

/// <summary>
/// One headless phone: the real app's menu in its own runtime, with the real room and chat clients,
/// driven as a player drives it (type a name, press buttons). Only the thread that runs its frames
/// touches it; others hand it work through <see cref="Post"/> and read the moments it reached.
/// </summary>
public sealed class BenchPhone : IDisposable
{
    public const int Seats = 4;
    public const int StartingChips = 20;

    private readonly Runtime m_Runtime;
    private readonly SignalRMultiplayerClient m_Client;
    private readonly ConcurrentQueue<Action<BenchPhone>> m_Posted = new();
    private long m_LastFrame;
    private long m_Pressed;
    private long m_Full;
    private long m_Seated;
    private volatile bool m_InLobby;
    private volatile bool m_Subscribed;
    private volatile bool m_InRoom;
    private volatile int m_Balance = StartingChips;

    private BenchPhone(string name, Runtime runtime, SignalRMultiplayerClient client)
    {
        Name = name;
        m_Runtime = runtime;
        m_Client = client;
    }

    public string Name { get; }

    public bool InLobby => m_InLobby;

    public bool Subscribed => m_Subscribed;

    public bool InRoom => m_InRoom;

    public int Balance => m_Balance;

    /// <summary>When the search was pressed, the room first held four, the phone was in the game scene (<see cref="Stopwatch"/> stamps, 0 before).</summary>
    public long Pressed => Volatile.Read(ref m_Pressed);

    public long Full => Volatile.Read(ref m_Full);

    public long Seated => Volatile.Read(ref m_Seated);

    /// <summary>The room the phone played in once seated; what the menu said last; read after the run.</summary>
    public string? Table { get; private set; }

    public string Message { get; private set; } = "";

    public IReadOnlyList<string> Log => m_Runtime.Log.Lines;

    public static BenchPhone Start(int number, AppConfig config)
    {
        // No seed, as in the app: seeded generators of neighbouring seeds draw alike, and the table names would too.
        var runtime = new Runtime(new RuntimeOptions
        {
            Config = config,
            Resources = new GameResources(),
            AudioBackend = new SilentAudio(),
        });
        var client = new SignalRMultiplayerClient(runtime);
        runtime.Multiplayer = client;
        Log log = runtime.Log;
        runtime.ChatClients = listener => new SignalRChatClient(listener, log);
        var ads = new LocalAds(runtime);
        runtime.Ads = ads;
        runtime.AddService(ads);
        GameScenes.RegisterAll(runtime);
        runtime.LoadSceneNow(MenuScene.Number);
        runtime.Tick(Runtime.DefaultFrame);
        // Names hold up to ten characters; each phone has its own, as the chat's user ids must.
        return new BenchPhone("P" + number.ToString("D5", CultureInfo.InvariantCulture), runtime, client) { m_LastFrame = Stopwatch.GetTimestamp() };
    }

    /// <summary>Work for the phone's own thread, done before its next frame.</summary>
    public void Post(Action<BenchPhone> work) => m_Posted.Enqueue(work);

    /// <summary>Runs what was posted and one frame of the real time since the last, then notes what it reached.</summary>
    public void Frame()
    {
        while (m_Posted.TryDequeue(out Action<BenchPhone>? work))
        {
            work(this);
        }

        Tick();
        NetRoom? room = m_Client.CurrentRoom;
        m_InLobby = m_Client.InLobby;
        m_InRoom = m_Client.InRoom;
        if (m_Pressed != 0 && m_Full == 0 && room is { MaxPlayers: Seats, PlayerCount: Seats })
        {
            Volatile.Write(ref m_Full, Stopwatch.GetTimestamp());
        }

        if (m_Seated == 0 && m_Runtime.Scene.Number == OnlineTableScene.Ludo4pNumber)
        {
            Table = room?.Name;
            Volatile.Write(ref m_Seated, Stopwatch.GetTimestamp());
        }
    }

    public void ConfirmName()
    {
        Click("NameInput");
        foreach (char c in Name)
        {
            m_Runtime.Input.TypeCharacter(c);
        }

        Tick();
        Click("ContinueButton");
    }

    /// <summary>Notes whether the lobby chat confirmed its subscription (the log says so).</summary>
    public void CheckChat() => m_Subscribed = m_Runtime.Log.Lines.Contains("Subscribed to: " + RelayConnect.LobbyChannel);

    /// <summary>Chooses 4 seats and presses the public table button.</summary>
    public void PressSearch()
    {
        Volatile.Write(ref m_Pressed, Stopwatch.GetTimestamp());
        Click("Seats4Button");
        Click("FindLudo4pButton");
    }

    /// <summary>A phone that found no full table leaves the waiting room it sits in, as its player would.</summary>
    public void GiveUp()
    {
        if (m_Client.InRoom)
        {
            m_Runtime.Scene.Find("RelayConnect")?.GetComponent<RelayConnect>()?.LeaveRoom();
        }
    }

    /// <summary>The room the phone waits in, and how many are in it, when last read.</summary>
    public (string Name, int Players)? Waiting { get; private set; }

    /// <summary>Reads the balance, the menu's message and the room waited in; on the phone's own thread.</summary>
    public void ReadState()
    {
        Waiting = m_Client.CurrentRoom is NetRoom room ? (room.Name, room.PlayerCount) : null;
        // From the store, as the wallet reads it: the game scene has no login manager to ask.
        using SimpleAES aes = SimpleAES.ForBuild(m_Runtime.Config);
        m_Balance = new BalanceEntry(m_Runtime.Store, aes).Read();

        Message = m_Runtime.Scene.FindIncludingInactive("LobbyMessage")?.GetComponent<Label>()?.text ?? "";
    }

    public void Dispose() => m_Runtime.Dispose();

    private void Click(string name)
    {
        if (m_Runtime.Scene.FindIncludingInactive(name) is not GameObject target || !target.ActiveInHierarchy)
        {
            m_Runtime.Log.Warn($"bench: \"{name}\" is not shown, so it was not pressed");
            return;
        }

        System.Numerics.Vector2 at = target.WorldRect.Center;
        m_Runtime.Input.PointerDown(at);
        m_Runtime.Input.PointerUp(at);
        Tick();
    }

    private void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        // A stall of the machine is not a jump of game time.
        double frame = Math.Min(Stopwatch.GetElapsedTime(m_LastFrame, now).TotalSeconds, 0.1);
        m_LastFrame = now;
        m_Runtime.Tick(frame);
    }
}
