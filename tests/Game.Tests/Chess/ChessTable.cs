using System.Numerics;
using Brakkon;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Game.Tests.Chess;

/// <summary>
/// The chess scene on a headless runtime with no room: the test plays the match controller's part by
/// calling the board view's operations, and the local player's part with the pointer at canvas points.
/// </summary>
internal sealed class ChessTable : IDisposable
{
    private ChessTable(Runtime runtime, SilentAudio audio)
    {
        Runtime = runtime;
        Audio = audio;
        View = runtime.Scene.Find(ChessScene.ViewName)!.GetComponent<ChessboardUI>()!;
        View.LocalPlayerMoved += (start, target, promotion) => LocalMoves.Add((start, target, promotion));
        View.OpponentMoveFinished += () => OpponentMovesFinished++;
    }

    public Runtime Runtime { get; }

    public SilentAudio Audio { get; }

    public ChessboardUI View { get; }

    public Chessboard Board => View.Chessboard;

    public List<(int Start, int Target, Piece Promotion)> LocalMoves { get; } = [];

    public int OpponentMovesFinished { get; private set; }

    public RectF BoardArea => Find("Board").WorldRect;

    /// <summary>The scene after its first frame; with a FEN, the view's board starts from that position.</summary>
    public static ChessTable Open(string? fen = null)
    {
        var audio = new SilentAudio();
        var runtime = new Runtime(new RuntimeOptions
        {
            Store = new MemorySettingsStore(),
            Seed = 11,
            Config = TestPhone.TestConfig,
            Resources = new GameResources(),
            AudioBackend = audio,
        });
        GameScenes.RegisterAll(runtime);
        runtime.LoadSceneNow(OnlineTableScene.ChessNumber);
        if (fen is not null)
        {
            runtime.Scene.Find(ChessScene.ViewName)!.GetComponent<ChessboardUI>()!.Chessboard = FenReader.Read(fen);
        }

        runtime.Tick(Runtime.DefaultFrame);
        return new ChessTable(runtime, audio);
    }

    public static int Idx(string square) => Chessboard.CoordsToIndex0X88('8' - square[1], square[0] - 'a');

    public GameObject Find(string name) =>
        Runtime.Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    public bool IsShown(string name) => Find(name).ActiveInHierarchy;

    /// <summary>The canvas point at the middle of the square as the board shows it now.</summary>
    public Vector2 Centre(string square)
    {
        (int rank, int file) = Chessboard.Index0X88ToCoords(Idx(square));
        RectF board = BoardArea;
        return new Vector2(board.X, board.Y) + View.GetAnchoredPosition(rank, file, View.BottomColor);
    }

    /// <summary>Presses on the square, drags in a few steps to the point and lets go, then runs a frame.</summary>
    public void Drag(string from, Vector2 to)
    {
        Vector2 start = Centre(from);
        Runtime.Input.PointerDown(start);
        for (int i = 1; i <= 4; i++)
        {
            Runtime.Input.PointerMove(Vector2.Lerp(start, to, i / 4f));
            Runtime.Tick(Runtime.DefaultFrame);
        }

        Runtime.Input.PointerUp(to);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    public void Drag(string from, string to) => Drag(from, Centre(to));

    public void Tap(Vector2 at)
    {
        Runtime.Input.PointerDown(at);
        Runtime.Input.PointerUp(at);
        Runtime.Tick(Runtime.DefaultFrame);
    }

    public void Tap(string square) => Tap(Centre(square));

    public void Click(string name) => Tap(Find(name).WorldRect.Center);

    /// <summary>Plays an opponent's move as the controller hands it over, and waits for its slide to end.</summary>
    public void Opponent(string from, string to, Piece promotion = Piece.None)
    {
        int finished = OpponentMovesFinished;
        View.StartOpponentMoveAnimation(Idx(from), Idx(to), promotion);
        Assert.True(Runtime.RunUntil(() => OpponentMovesFinished > finished, 2), $"the opponent's {from}-{to} finished");
    }

    /// <summary>Every piece image of the scene, shown or not.</summary>
    public IReadOnlyList<PieceImage> AllPieceImages =>
        [.. Scene.Subtree(Find("Pieces")).Select(o => o.GetComponent<PieceImage>()).OfType<PieceImage>()];

    public IReadOnlyList<PieceImage> ShownPieceImages => [.. AllPieceImages.Where(i => i.GameObject.ActiveInHierarchy)];

    /// <summary>The shown image whose middle lies on the square, by picture name ("wK"); null for none.</summary>
    public string? PictureOn(string square)
    {
        Vector2 centre = Centre(square);
        Vector2 half = View.SquareSize / 2;
        PieceImage? image = ShownPieceImages.FirstOrDefault(i =>
            Vector2.Distance(i.GameObject.WorldRect.Center, centre) < Math.Min(half.X, half.Y));
        return image?.picture?.Name;
    }

    /// <summary>The board as 64 letters, rank 8 first ("." for empty, upper case White), to see that nothing changed.</summary>
    public string Position()
    {
        var letters = new char[64];
        for (int square = 0; square < 64; square++)
        {
            (Piece piece, Brakkon.Color color) = Board.GetPiece(square / 8, square % 8);
            char letter = piece switch
            {
                Piece.WhitePawn or Piece.BlackPawn => 'p',
                Piece.Knight => 'n',
                Piece.Bishop => 'b',
                Piece.Rook => 'r',
                Piece.Queen => 'q',
                Piece.King => 'k',
                _ => '.',
            };
            letters[square] = color == Brakkon.Color.White ? char.ToUpperInvariant(letter) : letter;
        }

        return new string(letters);
    }

    public void Dispose() => Runtime.Dispose();
}
