using System.Globalization;
using Brakkon.Engine;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// Runs a game against the computer, with no room: the player's colour and clock as picked, the
/// computer's moves thought on a worker thread (<see cref="ComputerThinker"/>) while the frame goes on
/// showing "Thinking…", and the endings of an online game (mate, stalemate, a claimed draw, resignation,
/// time), saved as PGN. No chips are at stake. It reaches the board only through the view.
/// </summary>
public sealed partial class ComputerMatch : Component
{
    public const string ThinkingText = "Thinking…";

    // Set in the scene.
    public ChessboardUI View = null!;

    private readonly List<EngineMove> m_Moves = [];
    private ComputerThinker? m_Thinker;
    private ComputerChessChoices m_Choices = new();
    private Clock? m_Clock;
    private bool m_Started;

    public Color LocalColor { get; private set; } = Color.None;

    public Color ComputerColor => MatchReferee.Other(LocalColor);

    public EngineLevel Level { get; private set; } = EngineLevel.Of(ComputerChessChoices.DefaultLevel);

    /// <summary>The clock's minutes a side; 0 when the game has no clock.</summary>
    public int ClockMinutes => m_Choices.Minutes;

    /// <summary>The computer's name beside the board and in the saved game.</summary>
    public string ComputerName => string.Create(CultureInfo.InvariantCulture, $"Computer (level {Level.Number})");

    public bool IsThinking => m_Thinker?.IsThinking == true;

    /// <summary>The computer's last search on its worker: a test waits on it to see a cancel end it.</summary>
    public Task Search => m_Thinker?.Search ?? Task.CompletedTask;

    /// <summary>The side to move in the game as played so far (the view's board lags while a move slides in).</summary>
    public Color ToMove => m_Moves.Count % 2 == 0 ? Color.White : Color.Black;

    public IReadOnlyList<EngineMove> Moves => m_Moves;

    /// <summary>How the game ended; null while it goes on.</summary>
    public GameRecord? Record { get; private set; }

    /// <summary>Where the finished game was saved; null before the end, or when it was not saved.</summary>
    public string? SavedGamePath { get; private set; }

    /// <summary>Seconds left for <paramref name="color"/>; null without a clock.</summary>
    public float? ClockSeconds(Color color) => m_Clock?.GetTime(color, Runtime.Time);

    protected override void Start()
    {
        m_Choices = ComputerChessChoices.Of(Runtime);
        Level = EngineLevel.Of(m_Choices.Level);
        LocalColor = m_Choices.Side switch
        {
            ComputerSide.White => Color.White,
            ComputerSide.Black => Color.Black,
            _ => Runtime.Random.Range(0, 2) == 0 ? Color.White : Color.Black,
        };
        // Seeded from the app's random, so a seeded run repeats the computer's choices too.
        m_Thinker = new ComputerThinker(Runtime, new ChessEngine(random: new Random(Runtime.Random.Range(0, int.MaxValue))));

        View.LocalPlayerMoved += OnLocalPlayerMoved;
        View.OpponentMoveFinished += OnComputerMoveShown;
        View.ResignationRequested += Resign;
        View.ClaimDrawRequested += ClaimDraw;
        View.NewOpponentRequested += NewGame;
        View.StartGame(LocalColor);
        View.ShowPlayers(LocalName(), LocalAvatar(), ComputerName, Quorve.Game.Assets.ComputerAvatarArt.Name);
        StartClock();
        View.HideOfferDrawButton();
        View.HideAcceptDrawButton();
        View.SetResignButtonActive(true);
        View.RefreshClaimDrawButton();
        m_Started = true;
        Runtime.Log.Info($"A game against the computer at level {Level.Number}: the player has {LocalColor}, clock {ClockMinutes} min");
        if (ComputerColor == Color.White)
        {
            Think();
        }
    }

    protected override void Update()
    {
        if (!m_Started || Record is not null || m_Clock is null)
        {
            return;
        }

        Color toMove = ToMove;
        float left = m_Clock.GetTime(toMove, Runtime.Time);
        View.ShowTime(toMove, left);
        if (left <= 0)
        {
            End(MatchReferee.Other(toMove), toMove == Color.White ? "Black won on time." : "White won on time.", "time forfeit");
        }
    }

    protected override void OnDestroy()
    {
        // Leaving the scene stops the computer's search at once.
        m_Thinker?.Dispose();
        if (View is null)
        {
            return;
        }

        View.LocalPlayerMoved -= OnLocalPlayerMoved;
        View.OpponentMoveFinished -= OnComputerMoveShown;
        View.ResignationRequested -= Resign;
        View.ClaimDrawRequested -= ClaimDraw;
        View.NewOpponentRequested -= NewGame;
    }

    public void Resign()
    {
        if (Record is null && m_Started)
        {
            End(ComputerColor, ComputerColor == Color.White ? "White won by resignation." : "Black won by resignation.", "resignation");
        }
    }

    /// <summary>A draw the rules offer (threefold repetition, fifty moves) is the player's to claim at any time.</summary>
    public void ClaimDraw()
    {
        if (Record is null && m_Started && View.Chessboard.CanDrawBeClaimed)
        {
            End(Color.None, "Draw.", "draw");
        }
    }

    /// <summary>Another game with the same choices.</summary>
    public void NewGame() => Runtime.LoadScene(Scene.Number);

    private void StartClock()
    {
        if (ClockMinutes <= 0)
        {
            // No clock: no clock faces either; the message line tells whose turn it is.
            View.TopTimeText?.GameObject.SetActive(false);
            View.BottomTimeText?.GameObject.SetActive(false);
            return;
        }

        // As online, White's first move is not taken from White's time.
        m_Clock = new Clock(ClockMinutes * 60);
        View.ShowTime(Color.White, ClockMinutes * 60);
        View.ShowTime(Color.Black, ClockMinutes * 60);
        View.ShowCurrentPlayerIndicator(Color.White);
    }

    private void OnLocalPlayerMoved(int startIdx, int targetIdx, Piece promotionPiece)
    {
        if (Record is not null)
        {
            return;
        }

        Played(new EngineMove(startIdx, targetIdx, promotionPiece));
        if (!SettleMoveResult(View.LastMoveResult))
        {
            View.RefreshClaimDrawButton();
            Think();
        }
    }

    private void Think()
    {
        View.ShowMessage(ThinkingText);
        m_Thinker!.Think(m_Moves, Level, ThinkingLimits(), OnComputerAnswer);
    }

    /// <summary>At most the move time; with a clock, no more than a share of what is left on it.</summary>
    private SearchLimits ThinkingLimits()
    {
        TimeSpan time = m_Choices.MoveTime;
        if (m_Clock is not null)
        {
            TimeSpan fromClock = SearchLimits.FromClock(TimeSpan.FromSeconds(m_Clock.GetTime(ComputerColor, Runtime.Time)), TimeSpan.Zero).Time!.Value;
            time = fromClock < time ? fromClock : time;
        }

        return SearchLimits.ForTime(time);
    }

    private void OnComputerAnswer(SearchResult result)
    {
        if (Record is not null)
        {
            return;
        }

        View.HideMessage();
        // Not ahead with a draw on offer, the computer takes it, as a player would.
        if (View.Chessboard.CanDrawBeClaimed && result.Score.MateIn is not > 0 && result.Score.Centipawns <= 0)
        {
            End(Color.None, "Draw, claimed by the computer.", "draw");
            return;
        }

        if (result.BestMove is not EngineMove move)
        {
            Runtime.Log.Error("The computer found no move in a game that goes on");
            return;
        }

        Played(move);
        View.StartOpponentMoveAnimation(move.StartIdx, move.TargetIdx, move.Promotion);
    }

    private void OnComputerMoveShown()
    {
        if (Record is not null)
        {
            return;
        }

        if (!SettleMoveResult(View.LastMoveResult))
        {
            View.RefreshClaimDrawButton();
        }
    }

    /// <summary>A move made on the board: into the game's record and onto the clock.</summary>
    private void Played(EngineMove move)
    {
        m_Moves.Add(move);
        m_Clock?.SwitchPlayer(Runtime.Time);
        if (m_Clock is not null)
        {
            View.ShowCurrentPlayerIndicator(ToMove);
        }
    }
}
