using System.Numerics;
using Brakkon;
using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Online.Tests.Chess;

/// <summary>
/// Two phones that found each other through the menu's chess button and sit at one board, with the
/// service's time in the test's hands. Moves are dragged on the board as a player drags them.
/// </summary>
public sealed class ChessGame : IDisposable
{
    private readonly ClockedServer m_Server;

    private readonly Dictionary<OnlinePhone, SeenRolls> m_Rolls;

    private ChessGame(ClockedServer server, Phones phones, OnlinePhone white, OnlinePhone black, string folder, Dictionary<OnlinePhone, SeenRolls> rolls)
    {
        m_Server = server;
        Phones = phones;
        White = white;
        Black = black;
        Folder = folder;
        m_Rolls = rolls;
    }

    public Phones Phones { get; }

    public OnlinePhone White { get; }

    public OnlinePhone Black { get; }

    /// <summary>The folder both phones keep their files in.</summary>
    public string Folder { get; }

    /// <summary>The room's master, who asked for the roll that drew the colours.</summary>
    public OnlinePhone Master => White.Client.LocalPlayer?.IsMasterClient == true ? White : Black;

    public OnlinePhone Guest => Master == White ? Black : White;

    public string Room => White.Client.CurrentRoom!.Name;

    public static ChessGame Start(ClockedServer server, string white = "ANN", string black = "BOB", Func<string, string?>? through = null)
    {
        string folder = NewFolder();
        var phones = new Phones(server) { Through = through };
        (OnlinePhone a, OnlinePhone b) = Meet(phones, folder, white, black);
        Dictionary<OnlinePhone, SeenRolls> rolls = new() { [a] = SeenRolls.On(a), [b] = SeenRolls.On(b) };
        phones.Until(() => phones.All(p => p.SceneNumber == OnlineTableScene.ChessNumber), "both phones in the chess scene");
        phones.Until(() => phones.All(p => State(p) == GameManager.State.WaitingForFirstMove && Message(p).EndsWith("to play the first move", StringComparison.Ordinal)), "the game to start on both phones");
        OnlinePhone whitePhone = Manager(a).LocalPlayerColor == Color.White ? a : b;
        OnlinePhone blackPhone = whitePhone == a ? b : a;
        Assert.Equal(Color.Black, Manager(blackPhone).LocalPlayerColor);
        return new ChessGame(server, phones, whitePhone, blackPhone, folder, rolls);
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "quorve-chess-" + Guid.NewGuid().ToString("N"));

    /// <summary>Two phones that press the menu's chess button one after the other; the pair's game is on its way.</summary>
    public static (OnlinePhone First, OnlinePhone Second) Meet(Phones phones, string folder, string first = "ANN", string second = "BOB")
    {
        OnlinePhone a = phones.Join(first, dataFolder: Path.Combine(folder, first));
        OnlinePhone b = phones.Join(second, dataFolder: Path.Combine(folder, second));
        a.Click("FindChessButton");
        phones.Until(() => a.Client.InRoom, "the first phone's chess room");
        b.Click("FindChessButton");
        return (a, b);
    }

    /// <summary>Whether the phone sits in the pair's own chess room (not the lobby's) with this many players, as the master or not.</summary>
    public static bool InPairRoom(OnlinePhone phone, bool master, int players) =>
        phone.SceneNumber == OnlineTableScene.ChessNumber
        && phone.Client.CurrentRoom is { Name: ['c', ..] } room && room.PlayerCount == players
        && phone.Client.LocalPlayer?.IsMasterClient == master;

    /// <summary>The rolls of this game's room as a phone heard them.</summary>
    public SeenRolls Rolls(OnlinePhone phone) => m_Rolls[phone];

    public static GameManager Manager(OnlinePhone phone) => phone.Get<GameManager>("GameManager");

    public static ChessboardUI View(OnlinePhone phone) => phone.Get<ChessboardUI>("ChessboardUI");

    public static GameManager.State State(OnlinePhone phone) =>
        phone.SceneNumber == OnlineTableScene.ChessNumber && phone.FindShown<GameManager>("GameManager") is GameManager manager
            ? manager.CurrentState
            : (GameManager.State)(-1);

    public static string Message(OnlinePhone phone) => phone.ShownText("MessageText");

    public static int Sq(string name) => Chessboard.CoordsToIndex0X88('8' - name[1], name[0] - 'a');

    /// <summary>Moves the service's time on and lets both phones see it.</summary>
    public void Advance(double seconds) => Advance(m_Server, Phones, seconds);

    public static void Advance(ClockedServer server, Phones phones, double seconds)
    {
        server.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        phones.Step(0.5);
    }

    /// <summary>
    /// Plays "e2e4"-style moves in turn, each dragged on the phone of the side to move and waited for
    /// until the other phone's board has it; a fifth letter picks the promotion piece.
    /// </summary>
    public void Play(params string[] moves)
    {
        foreach (string move in moves)
        {
            OnlinePhone mover = View(White).CurrentPlayer == Color.White ? White : Black;
            OnlinePhone other = mover == White ? Black : White;
            int before = View(other).MoveList.Count;
            Drag(mover, move[..2], move[2..4]);
            if (move.Length == 5)
            {
                mover.Click("Promote" + char.ToUpperInvariant(move[4]));
            }

            Phones.Until(() => View(other).MoveList.Count == before + 1 && View(mover).MoveList.Count == before + 1, $"{move} on both boards");
            Phones.Until(() => View(other).CurrentPlayer == View(mover).CurrentPlayer, $"{move} to finish sliding in");
        }
    }

    /// <summary>Presses on one square, drags across the board and lets go on another, then gives the drop a frame more.</summary>
    public static void Drag(OnlinePhone phone, string from, string to)
    {
        phone.Drag(SquareCentre(phone, from), SquareCentre(phone, to));
        phone.Tick(Runtime.DefaultFrame);
    }

    /// <summary>Where a square is drawn on this phone: its own colour's home rank at the bottom.</summary>
    public static Vector2 SquareCentre(OnlinePhone phone, string square)
    {
        RectF board = View(phone).BoardRect!.WorldRect;
        int file = square[0] - 'a';
        int rank = '8' - square[1];
        bool white = Manager(phone).LocalPlayerColor == Color.White;
        int column = white ? file : 7 - file;
        int rowFromTop = white ? rank : 7 - rank;
        float size = board.Width / 8;
        return new Vector2(board.X + ((column + 0.5f) * size), board.Y + ((rowFromTop + 0.5f) * (board.Height / 8)));
    }

    /// <summary>Sends a message from a phone's controller object as a hostile copy of the app could.</summary>
    public static void Forge(OnlinePhone phone, string method, params object?[] args) =>
        Assert.True(phone.Client.Rpc(ChessScene.GameManagerViewId, method, RpcTarget.AllViaServer, args), method + " was not sent");

    /// <summary>Waits until both phones have ended the game, show <paramref name="text"/> and offer a new opponent.</summary>
    public void UntilBothShow(string text) =>
        Phones.Until(() => Phones.All(p => Message(p) == text && State(p) == GameManager.State.EndOfGame && p.IsShown("NewOpponentButton")), $"\"{text}\" on both phones");

    public void Dispose()
    {
        Phones.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was saved.
        }
    }
}
