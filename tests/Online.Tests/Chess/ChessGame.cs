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

    private ChessGame(ClockedServer server, Phones phones, OnlinePhone white, OnlinePhone black, string folder)
    {
        m_Server = server;
        Phones = phones;
        White = white;
        Black = black;
        Folder = folder;
    }

    public Phones Phones { get; }

    public OnlinePhone White { get; }

    public OnlinePhone Black { get; }

    /// <summary>The folder both phones keep their files in.</summary>
    public string Folder { get; }

    public static ChessGame Start(ClockedServer server, string white = "ANN", string black = "BOB")
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorve-chess-" + Guid.NewGuid().ToString("N"));
        var phones = new Phones(server);
        OnlinePhone a = phones.Join(white, dataFolder: Path.Combine(folder, white));
        OnlinePhone b = phones.Join(black, dataFolder: Path.Combine(folder, black));
        a.Click("FindChessButton");
        phones.Until(() => a.Client.InRoom, "the first phone's chess room");
        b.Click("FindChessButton");
        phones.Until(() => phones.All(p => p.SceneNumber == OnlineTableScene.ChessNumber), "both phones in the chess scene");
        phones.Until(() => phones.All(p => State(p) == GameManager.State.WaitingForFirstMove && Message(p).EndsWith("to play the first move", StringComparison.Ordinal)), "the game to start on both phones");
        OnlinePhone whitePhone = Manager(a).LocalPlayerColor == Color.White ? a : b;
        OnlinePhone blackPhone = whitePhone == a ? b : a;
        Assert.Equal(Color.Black, Manager(blackPhone).LocalPlayerColor);
        return new ChessGame(server, phones, whitePhone, blackPhone, folder);
    }

    public static GameManager Manager(OnlinePhone phone) => phone.Get<GameManager>("GameManager");

    public static ChessboardUI View(OnlinePhone phone) => phone.Get<ChessboardUI>("ChessboardUI");

    public static GameManager.State State(OnlinePhone phone) =>
        phone.SceneNumber == OnlineTableScene.ChessNumber && phone.Runtime.Scene.Find("GameManager")?.GetComponent<GameManager>() is GameManager manager
            ? manager.CurrentState
            : (GameManager.State)(-1);

    public static string Message(OnlinePhone phone) => phone.IsShown("MessageText") ? phone.Text("MessageText") : "";

    public static int Sq(string name) => Chessboard.CoordsToIndex0X88('8' - name[1], name[0] - 'a');

    /// <summary>Moves the service's time on and lets both phones see it.</summary>
    public void Advance(double seconds)
    {
        m_Server.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        Phones.Step(0.5);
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

    /// <summary>Presses on one square, drags across the board and lets go on another.</summary>
    public static void Drag(OnlinePhone phone, string from, string to)
    {
        Vector2 start = SquareCentre(phone, from);
        Vector2 end = SquareCentre(phone, to);
        phone.Runtime.Input.PointerDown(start);
        phone.Runtime.Tick(Runtime.DefaultFrame);
        phone.Runtime.Input.PointerMove(Vector2.Lerp(start, end, 0.5f));
        phone.Runtime.Tick(Runtime.DefaultFrame);
        phone.Runtime.Input.PointerMove(end);
        phone.Runtime.Tick(Runtime.DefaultFrame);
        phone.Runtime.Input.PointerUp(end);
        phone.Runtime.Tick(Runtime.DefaultFrame);
        phone.Runtime.Tick(Runtime.DefaultFrame);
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
