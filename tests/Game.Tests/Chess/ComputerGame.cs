using System.Diagnostics;
using System.Numerics;
using Brakkon;
using Brakkon.Engine;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.TestSupport;

namespace Quorve.Game.Tests.Chess;

/// <summary>
/// A headless phone in a game against the computer, reached as a player does: the name, the menu's
/// "Play the computer", the picker's choices and "Play". The test plays the player's side through the
/// board's pointer, and waits for the computer, which thinks on its own thread in real time.
/// </summary>
internal sealed class ComputerGame : IDisposable
{
    /// <summary>Real time a test waits for the computer's move at most, however slow the shared machine.</summary>
    private static readonly TimeSpan s_MostWait = TimeSpan.FromSeconds(30);

    private readonly string m_Folder;

    private ComputerGame(HeadlessPhone phone, string folder)
    {
        Phone = phone;
        m_Folder = folder;
    }

    public HeadlessPhone Phone { get; }

    public Runtime Runtime => Phone.Runtime;

    public ComputerMatch Match => Phone.Get<ComputerMatch>(ComputerChessScene.ControllerName);

    public ChessboardUI View => Phone.Get<ChessboardUI>(ChessScene.ViewName);

    /// <summary>A phone on the menu's game page, name confirmed; <paramref name="store"/> carries choices from an earlier run.</summary>
    public static ComputerGame OnMenu(int seed = 5, ISettingsStore? store = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorve-computer-chess-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var phone = new HeadlessPhone(new PhoneOptions { Seed = seed, Store = store, DataFolder = folder });
        phone.ConfirmName("ANN");
        phone.Step(0.2);
        return new ComputerGame(phone, folder);
    }

    /// <summary>Picks the level, colour and clock on the menu's page and starts the game; the computer thinks at most <paramref name="moveTime"/> a move.</summary>
    public static ComputerGame Start(int level, string side, int minutes, TimeSpan? moveTime = null, int seed = 5)
    {
        ComputerGame game = OnMenu(seed);
        game.Pick(level, side, minutes, moveTime);
        return game;
    }

    public void Pick(int level, string side, int minutes, TimeSpan? moveTime = null)
    {
        Phone.Click("PlayComputerChessButton");
        Phone.Click($"ComputerLevel{level}Button");
        Phone.Click($"ComputerSide{side}Button");
        Phone.Click($"ComputerClock{minutes}Button");
        ComputerChessChoices.Of(Runtime).MoveTime = moveTime ?? TimeSpan.FromMilliseconds(30);
        Phone.Click("ComputerChessPlayButton");
        Assert.True(Runtime.RunUntil(() => Phone.SceneNumber == ComputerChessScene.Number, 2), "the game against the computer opened");
        Runtime.Tick(Runtime.DefaultFrame);
    }

    /// <summary>
    /// Runs frames until the game has ended or the player may move: the computer's search done, its
    /// move slid in. The frames sleep a little while it thinks, so the worker gets the machine.
    /// </summary>
    public void WaitForPlayer()
    {
        var waited = Stopwatch.StartNew();
        while (!PlayerMayMove && Match.Record is null)
        {
            Assert.True(waited.Elapsed < s_MostWait, "the computer answered in time");
            Runtime.Tick(Runtime.DefaultFrame);
            if (Match.IsThinking)
            {
                Thread.Sleep(1);
            }
        }
    }

    public bool PlayerMayMove =>
        !Match.IsThinking && !View.IsAnimating && Match.ToMove == Match.LocalColor && View.CurrentPlayer == Match.LocalColor;

    /// <summary>Drags the piece as a player would, and picks the promotion piece when the board asks.</summary>
    public void Play(EngineMove move)
    {
        Phone.Drag(Centre(move.StartIdx), Centre(move.TargetIdx));
        if (move.Promotion != Piece.None)
        {
            Assert.True(View.IsChoosingPromotion, "the board asked for the promotion piece");
            char letter = move.Promotion switch
            {
                Piece.Queen => 'Q',
                Piece.Rook => 'R',
                Piece.Bishop => 'B',
                _ => 'N',
            };
            Phone.Click("Promote" + letter);
            Runtime.Tick(Runtime.DefaultFrame);
        }
    }

    /// <summary>The game so far as the engine reads it, for a scripted player to think about.</summary>
    public EnginePosition Position()
    {
        EnginePosition position = EnginePosition.Start();
        foreach (EngineMove move in Match.Moves)
        {
            Assert.True(position.TryPlay(move), $"the game's move {move} is legal");
        }

        return position;
    }

    public Vector2 Centre(int idx)
    {
        (int rank, int file) = Chessboard.Index0X88ToCoords(idx);
        RectF board = Phone.Find("Board").WorldRect;
        return new Vector2(board.X, board.Y) + View.GetAnchoredPosition(rank, file, View.BottomColor);
    }

    public void Dispose()
    {
        Phone.Dispose();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
            // A folder left in the temporary directory harms no other test.
        }
    }
}
