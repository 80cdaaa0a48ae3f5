using System.Diagnostics;
using System.Numerics;
using Brakkon;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Platform.Ads;
using Quorve.Realtime.Client;

namespace Quorve.Bench.ChessGames;

/// <summary>
/// One headless phone: the real app (its own runtime, room and chat clients, the menu and the chess
/// scene) driven as a player drives it. It types its name, presses "Find opponent", and at the board
/// thinks 0.5 to 2 s on its turn, then drags a random legal piece of its colour to a random legal
/// square through the pointer (a press, two moves, a release, a frame each) and picks a promotion
/// piece when asked; it claims a draw when the board offers the claim, and after a game presses
/// "New opponent". Only the thread of its group touches it.
/// </summary>
internal sealed class ChessPhone : IDisposable
{
    /// <summary>A phone stuck finding a board this long goes back to the menu and searches again.</summary>
    private const double StuckSeconds = 45;

    private static readonly char[] s_Promotions = ['Q', 'R', 'B', 'N'];

    private readonly Runtime m_Runtime;
    private readonly SignalRMultiplayerClient m_Client;
    private readonly Random m_Random;
    private readonly List<long> m_Sends = [];
    private long m_LastFrame;
    private GameManager? m_Manager;
    private ChessboardUI? m_View;
    private GameObject? m_BottomIndicator;
    private GameObject? m_TopIndicator;
    private GameManager.State m_State = (GameManager.State)(-1);
    private long m_StateSince;
    private long m_MenuStepAt;
    private long m_SearchedAt;
    private long m_RoomSince;
    private long m_ThinkUntil;
    private long m_NewOpponentAt;
    private Drag? m_Drag;
    private Scene? m_NamedIn;

    private ChessPhone(string name, Runtime runtime, SignalRMultiplayerClient client, int seed)
    {
        Name = name;
        m_Runtime = runtime;
        m_Client = client;
        m_Random = new Random(seed);
        m_LastFrame = Stopwatch.GetTimestamp();
        m_StateSince = m_LastFrame;
    }

    public string Name { get; }

    /// <summary>The board this phone plays at, once its group has paired it; cleared when the game is over.</summary>
    public Board? Board { get; set; }

    /// <summary>Opponent's moves this phone's controller confirmed that its board has counted.</summary>
    public int RemoteSeen { get; set; }

    /// <summary>When each of this game's own moves left (the view's move event), in <see cref="Stopwatch"/> stamps.</summary>
    public IReadOnlyList<long> Sends => m_Sends;

    public GameManager? Manager => m_Manager;

    public ChessboardUI? View => m_View;

    public string? RoomName => m_Client.CurrentRoom?.Name;

    public GameManager.State State => m_State;

    /// <summary>Real seconds since the controller's state last changed.</summary>
    public double StateSeconds => Stopwatch.GetElapsedTime(m_StateSince).TotalSeconds;

    public bool IsOnGame => m_State is GameManager.State.WaitingForFirstMove or GameManager.State.Playing;

    public bool IsOver => m_State is GameManager.State.EndOfGame or GameManager.State.Aborted or GameManager.State.ConnectionError;

    public bool IsSliding => m_View?.IsAnimating == true;

    public Log Log => m_Runtime.Log;

    /// <summary>
    /// Opponent's moves the controller has confirmed: those the view has played, and the one it is
    /// sliding in (the controller starts the slide as it takes the move).
    /// </summary>
    public int RemoteConfirmed
    {
        get
        {
            if (m_View is not { LocalPlayerColor: Color local and not Color.None } view)
            {
                return 0;
            }

            int count = view.MoveList.Count;
            int theirs = local == Color.White ? count / 2 : (count + 1) / 2;
            return theirs + (view.IsAnimating ? 1 : 0);
        }
    }

    /// <summary>The side whose clock the controller runs: its bar under the clock's digits is shown.</summary>
    public Color ControllerToMove
    {
        get
        {
            if (m_View is null || m_BottomIndicator is null || m_TopIndicator is null || m_BottomIndicator.ActiveSelf == m_TopIndicator.ActiveSelf)
            {
                return Color.None;
            }

            Color bottom = m_View.BottomColor;
            return m_BottomIndicator.ActiveSelf ? bottom : bottom == Color.White ? Color.Black : Color.White;
        }
    }

    public static ChessPhone Start(string name, AppConfig config, bool keepLog, int seed)
    {
        // Most phones keep no log lines: ten thousand phones' last lines would fill the memory.
        Log log = keepLog ? Log.InMemory() : new Log(null, console: false, keepRecent: false);
        var runtime = new Runtime(new RuntimeOptions
        {
            Config = config,
            Log = log,
            Resources = new GameResources(),
            AudioBackend = new SilentAudio(),
        });
        var client = new SignalRMultiplayerClient(runtime);
        runtime.Multiplayer = client;
        runtime.ChatClients = listener => new SignalRChatClient(listener, log);
        var ads = new LocalAds(runtime);
        runtime.Ads = ads;
        runtime.AddService(ads);
        GameScenes.RegisterAll(runtime);
        runtime.LoadSceneNow(MenuScene.Number);
        var phone = new ChessPhone(name, runtime, client, seed);
        phone.Tick();
        return phone;
    }

    /// <summary>One frame of the real time since the last (at most 0.1 s), then what the player does next; the frame's length.</summary>
    public double Frame(bool acting, ChessFigures figures)
    {
        double frame = Tick();
        Follow(figures);
        if (acting)
        {
            if (m_Runtime.Scene.Number == MenuScene.Number)
            {
                Menu();
            }
            else if (m_Manager is not null)
            {
                Chess();
            }
        }

        return frame;
    }

    /// <summary>Each phone's state, for a run that did not get on.</summary>
    public override string ToString() =>
        $"{Name} scene {m_Runtime.Scene.Number} {m_Client.State} room {RoomName ?? "-"} {(m_Manager is null ? "" : m_State + " for " + StateSeconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s")} \"{Shown("MessageText") ?? Shown("LobbyMessage")}\" [{string.Join("; ", m_Runtime.Log.Lines.Where(l => !l.StartsWith("Hiotting", StringComparison.Ordinal)).TakeLast(8))}]";

    public void Dispose() => m_Runtime.Dispose();

    private double Tick()
    {
        long now = Stopwatch.GetTimestamp();
        // A stall of the machine is not a jump of game time.
        double frame = Math.Min(Stopwatch.GetElapsedTime(m_LastFrame, now).TotalSeconds, 0.1);
        m_LastFrame = now;
        m_Runtime.Tick(frame);
        return frame;
    }

    /// <summary>Notices a new chess scene (a new game) and the controller's state.</summary>
    private void Follow(ChessFigures figures)
    {
        GameManager? manager = m_Runtime.Scene.Number == OnlineTableScene.ChessNumber
            ? m_Runtime.Scene.Find("GameManager")?.GetComponent<GameManager>()
            : null;
        if (manager != m_Manager)
        {
            m_Manager = manager;
            m_View = manager is null ? null : m_Runtime.Scene.Find(ChessScene.ViewName)?.GetComponent<ChessboardUI>();
            m_BottomIndicator = m_View?.BottomTimeText?.GameObject.GetComponentInChildren<Image>()?.GameObject;
            m_TopIndicator = m_View?.TopTimeText?.GameObject.GetComponentInChildren<Image>()?.GameObject;
            m_Sends.Clear();
            RemoteSeen = 0;
            m_Drag = null;
            m_ThinkUntil = 0;
            m_NewOpponentAt = 0;
            if (m_View is not null)
            {
                // After the controller's own handler: the stamp is taken as the move's message has been handed to the client.
                m_View.LocalPlayerMoved += (_, _, _) =>
                {
                    long at = Stopwatch.GetTimestamp();
                    m_Sends.Add(at);
                    figures.Moved(at);
                };
            }
        }

        GameManager.State state = manager?.CurrentState ?? (GameManager.State)(-1);
        if (state != m_State)
        {
            m_State = state;
            m_StateSince = Stopwatch.GetTimestamp();
        }
    }

    private void Menu()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < m_MenuStepAt)
        {
            return;
        }

        m_MenuStepAt = now + Stopwatch.Frequency / 4;
        // The name screen stays under the lobby once it is confirmed; the name is typed once a menu.
        if (m_NamedIn != m_Runtime.Scene && IsShown("NameInput"))
        {
            m_NamedIn = m_Runtime.Scene;
            Click("NameInput");
            foreach (char c in Name)
            {
                m_Runtime.Input.TypeCharacter(c);
            }

            Tick();
            Click("ContinueButton");
            return;
        }

        if (m_Client.InRoom)
        {
            m_SearchedAt = 0;
            m_RoomSince = m_RoomSince == 0 ? now : m_RoomSince;
            // Nobody came to the waiting room: the player leaves it and searches again.
            if (Stopwatch.GetElapsedTime(m_RoomSince).TotalSeconds > StuckSeconds && IsShown("TwoPlayersWaitingRoomLeaveButton"))
            {
                Click("TwoPlayersWaitingRoomLeaveButton");
                m_RoomSince = 0;
            }

            return;
        }

        m_RoomSince = 0;
        // A search runs a few seconds at most; one that found nothing is pressed again after a pause.
        if (m_Client.InLobby && IsShown("FindChessButton") && (m_SearchedAt == 0 || Stopwatch.GetElapsedTime(m_SearchedAt).TotalSeconds > 3 + (2 * m_Random.NextDouble())))
        {
            m_SearchedAt = now;
            Click("FindChessButton");
        }
    }

    private void Chess()
    {
        if (IsOnGame)
        {
            Play();
        }
        else if (IsOver && Board is null)
        {
            // The player reads the result a moment, then asks for a new opponent.
            long now = Stopwatch.GetTimestamp();
            if (m_NewOpponentAt == 0)
            {
                m_NewOpponentAt = now + Think();
            }
            else if (now >= m_NewOpponentAt && IsShown("NewOpponentButton"))
            {
                m_NewOpponentAt = long.MaxValue;
                Click("NewOpponentButton");
            }
        }
        else if (m_State is GameManager.State.Connecting or GameManager.State.WaitingForOpponent && StateSeconds > StuckSeconds && IsShown("BackToMenuButton"))
        {
            Click("BackToMenuButton");
        }
    }

    private void Play()
    {
        ChessboardUI view = m_View!;
        if (m_Drag is Drag drag)
        {
            m_Drag = Continue(drag);
            return;
        }

        bool myTurn = view.LocalPlayerColor != Color.None && view.CurrentPlayer == view.LocalPlayerColor && !view.IsAnimating && !view.IsChoosingPromotion;
        if (!myTurn)
        {
            m_ThinkUntil = 0;
            return;
        }

        long now = Stopwatch.GetTimestamp();
        if (m_ThinkUntil == 0)
        {
            m_ThinkUntil = now + Think();
            return;
        }

        if (now < m_ThinkUntil)
        {
            return;
        }

        m_ThinkUntil = 0;
        if (IsShown("ClaimDrawButton"))
        {
            Click("ClaimDrawButton");
            return;
        }

        if (RandomMove(view) is (int from, int to))
        {
            Vector2 start = SquareCentre(view, from);
            Vector2 end = SquareCentre(view, to);
            m_Runtime.Input.PointerDown(start);
            m_Drag = new Drag(1, start, end);
        }
    }

    /// <summary>The next step of a drag, one a frame: across the board, onto the target, let go, pick a promotion piece.</summary>
    private Drag? Continue(Drag drag)
    {
        switch (drag.Step)
        {
            case 1:
                m_Runtime.Input.PointerMove(Vector2.Lerp(drag.From, drag.To, 0.5f));
                return drag with { Step = 2 };
            case 2:
                m_Runtime.Input.PointerMove(drag.To);
                return drag with { Step = 3 };
            case 3:
                m_Runtime.Input.PointerUp(drag.To);
                return drag with { Step = 4 };
            default:
                if (m_View?.IsChoosingPromotion == true)
                {
                    Press("Promote" + s_Promotions[m_Random.Next(s_Promotions.Length)]);
                }

                return null;
        }
    }

    /// <summary>A random legal move of the local colour on the view's board, as (from, to) 0x88 squares.</summary>
    private (int From, int To)? RandomMove(ChessboardUI view)
    {
        Chessboard board = view.Chessboard;
        var moves = new List<(int, int)>();
        for (int rank = 0; rank < 8; rank++)
        {
            for (int file = 0; file < 8; file++)
            {
                int idx = Chessboard.CoordsToIndex0X88(rank, file);
                if (board.GetPiece(idx).Color == view.LocalPlayerColor)
                {
                    foreach (int target in board.GetLegalTargets(idx))
                    {
                        moves.Add((idx, target));
                    }
                }
            }
        }

        return moves.Count == 0 ? null : moves[m_Random.Next(moves.Count)];
    }

    /// <summary>Where a square is drawn: the local colour's home rank at the bottom.</summary>
    private static Vector2 SquareCentre(ChessboardUI view, int idx)
    {
        RectF board = view.BoardRect!.WorldRect;
        (int rank, int file) = Chessboard.Index0X88ToCoords(idx);
        bool white = view.LocalPlayerColor == Color.White;
        int column = white ? file : 7 - file;
        int rowFromTop = white ? rank : 7 - rank;
        return new Vector2(board.X + ((column + 0.5f) * board.Width / 8), board.Y + ((rowFromTop + 0.5f) * board.Height / 8));
    }

    /// <summary>0.5 to 2 s, in <see cref="Stopwatch"/> ticks.</summary>
    private long Think() => (long)((0.5 + (1.5 * m_Random.NextDouble())) * Stopwatch.Frequency);

    private bool IsShown(string name) => m_Runtime.Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    private string? Shown(string name) => IsShown(name) ? m_Runtime.Scene.FindIncludingInactive(name)?.GetComponent<Label>()?.text : null;

    /// <summary>Presses and lets go on the object's middle; the next frame takes it.</summary>
    private void Press(string name)
    {
        if (m_Runtime.Scene.FindIncludingInactive(name) is GameObject target && target.ActiveInHierarchy)
        {
            Vector2 at = target.WorldRect.Center;
            m_Runtime.Input.PointerDown(at);
            m_Runtime.Input.PointerUp(at);
        }
    }

    /// <summary>Presses the object and runs the frame that takes it.</summary>
    private void Click(string name)
    {
        Press(name);
        Tick();
    }

    private readonly record struct Drag(int Step, Vector2 From, Vector2 To);
}
