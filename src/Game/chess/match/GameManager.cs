using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// Runs one online chess game between two phones: finds the room, takes the colours from the room's
/// dice (<see cref="ColorDraw"/>), holds White to a first move within 30 s, relays and confirms every move, runs the clock on
/// the service's time, and settles time-outs, resignations, draws and a player leaving. It reaches the
/// board only through the view (<see cref="ChessboardUI"/>) and judges what arrives on a board of its
/// own that takes the moves in the room's order.
/// </summary>
public sealed partial class GameManager : Component, IRpcReceiver, IMultiplayerCallbacks
{
    public enum State
    {
        Connecting = 0,
        WaitingForOpponent = 1,
        WaitingForFirstMove = 2,
        Playing = 3,
        EndOfGame = 4,
        Aborted = 5,
        ConnectionError = 6,
    }

    public const int k_StartClockTime = MatchReferee.StartSeconds;
    public const double TickSeconds = 0.1;
    public const double FirstMoveSeconds = MatchReferee.FirstMoveSeconds;
    public const double RetryAfterSeconds = 2;
    public const int MaxRetries = 2;

    /// <summary>
    /// How long past the first move's deadline a phone waits for a first move sent in time: one on its
    /// way must count on both phones, or one would play the game the other aborted.
    /// </summary>
    public const double FirstMoveGraceSeconds = 1;

    /// <summary>A time-out report the room judged too early (the reporter's clock runs a little ahead) goes again after this.</summary>
    public const double TimeoutReportRepeatSeconds = 1;

    private const string TickTask = "Tick";

    // The match as the room ordered it; the view's board lags behind its board while a move slides in.
    private readonly MatchReferee m_Match = new(k_StartClockTime);
    private MoveResult m_LastConfirmedMoveResult = MoveResult.None;
    private State? m_PreviousState;
    private State m_StateValue = State.Connecting;
    private ChessboardUI m_ChessboardUI = null!;
    private RoomManager m_RoomManager = null!;
    private readonly Dictionary<Color, double> m_TimeoutReportedAt = [];
    private GameRecord? m_Record;

    // The controller task's own values: they live as long as the scene.
    private double m_NextTimeToCheckOtherRooms;
    private int m_RetryCount;

    /// <summary>The controller's state; once the game has ended in any way, the referee takes nothing more.</summary>
    public State CurrentState
    {
        get => m_StateValue;
        private set
        {
            m_StateValue = value;
            if (value is State.EndOfGame or State.Aborted or State.ConnectionError)
            {
                m_Match.End();
            }
        }
    }

    public Color LocalPlayerColor => m_Match.LocalColor;

    /// <summary>Seconds left for <paramref name="color"/> on this phone's clock, at its estimate of the service's time now.</summary>
    public float ClockSeconds(Color color) => m_Match.Clock.GetTime(color, Client.ServerTime);

    /// <summary>Where the finished game was saved; null before the end, or when it was not saved.</summary>
    public string? SavedGamePath { get; private set; }

    /// <summary>The service's time by which White's first move must have been sent.</summary>
    private double FirstMoveDeadline => m_Match.FirstMoveDeadline;

    private IMultiplayerClient Client => Runtime.Multiplayer;

    private ChessSession Session => Runtime.Session<ChessSession>();

    protected override void Awake() => Client.AddCallbackTarget(this);

    protected override void Start()
    {
        m_ChessboardUI = Scene.Find(Quorve.Game.Scenes.ChessScene.ViewName)?.GetComponent<ChessboardUI>()
            ?? throw new InvalidOperationException("The chess scene has no board view");
        m_RoomManager = GetComponent<RoomManager>() ?? throw new InvalidOperationException("The chess controller has no room manager");
        m_ChessboardUI.LocalPlayerMoved += OnLocalPlayerMoved;
        m_ChessboardUI.OpponentMoveFinished += OnMoveFinished;
        m_ChessboardUI.ResignationRequested += Resign;
        m_ChessboardUI.NewOpponentRequested += FindNewOpponent;
        m_ChessboardUI.ClaimDrawRequested += ClaimDraw;
        m_ChessboardUI.OfferDrawRequested += OfferDraw;
        m_ChessboardUI.RefreshClaimDrawButton();
        TakenBack();
        StartTask(TickTask, Run());
    }

    protected override void OnDestroy()
    {
        Client.RemoveCallbackTarget(this);
        if (m_ChessboardUI is null)
        {
            return;
        }

        m_ChessboardUI.LocalPlayerMoved -= OnLocalPlayerMoved;
        m_ChessboardUI.OpponentMoveFinished -= OnMoveFinished;
        m_ChessboardUI.ResignationRequested -= Resign;
        m_ChessboardUI.NewOpponentRequested -= FindNewOpponent;
        m_ChessboardUI.ClaimDrawRequested -= ClaimDraw;
        m_ChessboardUI.OfferDrawRequested -= OfferDraw;
    }

    private IEnumerable<Wait?> Run()
    {
        // The view sets itself up in its own start; the first pass talks to it a frame later.
        yield return Wait.NextFrame;
        while (true)
        {
            Pass();
            yield return Wait.Seconds(TickSeconds);
        }
    }

    private void Pass()
    {
        bool entering = m_PreviousState != CurrentState;
        m_PreviousState = CurrentState;
        KeepForRestart();
        switch (CurrentState)
        {
            case State.Connecting:
                Connecting(entering);
                break;
            case State.WaitingForOpponent:
                WaitingForOpponent(entering);
                break;
            case State.WaitingForFirstMove:
                WaitingForFirstMove(entering);
                break;
            case State.Playing:
                Playing(entering);
                break;
            case State.EndOfGame when entering:
                StopGame();
                SaveGame();
                break;
            case State.Aborted when entering:
                m_ChessboardUI.ShowMessage("The game was aborted.");
                StopGame();
                break;
            case State.ConnectionError when entering:
                m_ChessboardUI.ShowMessage("Connection error. Try again.");
                StopGame();
                break;
        }
    }

    private void Connecting(bool entering)
    {
        if (entering)
        {
            m_ChessboardUI.ShowMessage("Connecting...");
            m_RoomManager.JoinOrCreateRoom(RoomToTry());
            m_ChessboardUI.SetResignButtonActive(false);
            m_ChessboardUI.SetNewOpponentButtonActive(false);
            m_ChessboardUI.ShowLoadingIndicator();
            m_ChessboardUI.HideOfferDrawButton();
            m_ChessboardUI.HideAcceptDrawButton();
        }

        if (Client.InRoom && Client.ServerTime > 0)
        {
            CurrentState = State.WaitingForOpponent;
        }
        else if (m_RoomManager.DidTimeout)
        {
            CurrentState = State.ConnectionError;
        }
    }

    /// <summary>
    /// The pair the lobby's chess room made meets in a room of its own name; a scene reloaded for a
    /// new opponent tries the room named after the last game. Were both players to search at random
    /// as they arrive, each could find nobody, create a room and wait there alone.
    /// </summary>
    private string? RoomToTry()
    {
        string? pair = Session.PairRoomName;
        Session.PairRoomName = null;
        return pair ?? Session.PreferredRoomName;
    }

    private void WaitingForOpponent(bool entering)
    {
        if (entering)
        {
            m_ChessboardUI.ShowMessage("setting up board..");
            m_NextTimeToCheckOtherRooms = Client.ServerTime + RetryAfterSeconds;
        }

        if (m_Match.Started)
        {
            CurrentState = State.WaitingForFirstMove;
            return;
        }

        // With the opponent here the dice decide, and the draw's own wait bounds how long that takes:
        // looking for another room now would leave a game about to start.
        if (Client.InRoom && Client.CurrentRoom?.PlayerCount == 2)
        {
            AskForDraw(Client.ServerTime);
            return;
        }

        m_BothSeenAt = null;
        if (Client.ServerTime > m_NextTimeToCheckOtherRooms && m_RetryCount < MaxRetries)
        {
            m_RetryCount++;
            m_RoomManager.JoinOrCreateRoom(null);
            m_NextTimeToCheckOtherRooms = Client.ServerTime + RetryAfterSeconds;
        }
        else if (m_RoomManager.DidTimeout || !Client.IsConnected)
        {
            CurrentState = State.ConnectionError;
        }
    }

    private void WaitingForFirstMove(bool entering)
    {
        if (entering)
        {
            m_ChessboardUI.HideLoadingIndicator();
            m_ChessboardUI.ShowTime(Color.White, k_StartClockTime);
            m_ChessboardUI.ShowTime(Color.Black, k_StartClockTime);
            // The first move may have come with the start, before this state was entered.
            m_ChessboardUI.ShowCurrentPlayerIndicator(m_Match.Board.CurrentPlayer);
        }

        double now = Client.ServerTime;
        int left = Math.Max(0, (int)MathF.Ceiling((float)(FirstMoveDeadline - now)));
        string who = m_Match.LocalColor == Color.White ? "You have" : "White has";
        m_ChessboardUI.ShowMessage(string.Format(CultureInfo.InvariantCulture, "{0} {1} seconds to play the first move", who, left));
        if (m_Match.FirstMoveMade)
        {
            CurrentState = State.Playing;
        }
        else if (now >= FirstMoveDeadline + FirstMoveGraceSeconds)
        {
            CurrentState = State.Aborted;
        }
        else if (!Client.IsConnected)
        {
            CurrentState = State.ConnectionError;
        }
    }

    private void Playing(bool entering)
    {
        if (entering)
        {
            m_ChessboardUI.SetResignButtonActive(true);
            m_ChessboardUI.HideMessage();
            m_ChessboardUI.ShowOfferDrawButton();
        }

        double now = Client.ServerTime;
        ReportTimeouts(now);
        Color toMove = m_ChessboardUI.CurrentPlayer;
        m_ChessboardUI.ShowTime(toMove, m_Match.Clock.GetTime(toMove, now));
        SettleResult();
        ShowOpponentAway(now);
    }

    /// <summary>
    /// Either side whose clock has run out here is reported, this phone's own first: a phone whose
    /// player's time ran out may have stopped reporting (asleep, or gone without leaving), and the
    /// room judges every report by the service's stamps, the same on both phones.
    /// </summary>
    private void ReportTimeouts(double now)
    {
        ReportTimeout(m_Match.LocalColor, now);
        ReportTimeout(m_Match.OpponentColor, now);
    }

    private void ReportTimeout(Color color, double now)
    {
        if (m_Match.OutOfTime != Color.None || m_Match.Clock.GetTime(color, now) > 0)
        {
            return;
        }

        if (m_TimeoutReportedAt.TryGetValue(color, out double at) && now - at < TimeoutReportRepeatSeconds)
        {
            return;
        }

        m_TimeoutReportedAt[color] = now;
        Send(new ChessMessage.Timeout(color));
    }

    private void SettleResult()
    {
        switch (m_LastConfirmedMoveResult)
        {
            case MoveResult.WhiteCheckmated:
                End(Color.Black, "Black won by checkmate.", "checkmate");
                return;
            case MoveResult.BlackCheckmated:
                End(Color.White, "White won by checkmate.", "checkmate");
                return;
            case MoveResult.StaleMate:
                End(Color.None, "Stalemate.", "stalemate");
                return;
        }

        if (m_Match.OutOfTime != Color.None)
        {
            ShowGameResult(Other(m_Match.OutOfTime), "White won on time.", "Black won on time.", "time forfeit");
        }
        else if (m_Match.Resigned != Color.None)
        {
            ShowGameResult(Other(m_Match.Resigned), "White won by resignation.", "Black won by resignation.", "resignation");
        }
        else if (OpponentGone)
        {
            ShowGameResult(m_Match.LocalColor, "White won. Black left the game.", "Black won. White left the game.", "abandoned");
        }
        else if (!Client.IsConnectedAndReady)
        {
            CurrentState = State.ConnectionError;
        }
        else if (m_Match.DrawClaimed)
        {
            End(Color.None, "Draw.", "draw");
        }
    }

    private void ShowGameResult(Color winner, string whiteWinText, string blackWinText, string reason) =>
        End(winner, winner switch { Color.White => whiteWinText, Color.Black => blackWinText, _ => "Draw." }, reason);

    private void End(Color winner, string text, string reason)
    {
        m_ChessboardUI.ShowMessage(text);
        m_Record = new GameRecord(winner, text, reason);
        CurrentState = State.EndOfGame;
        // The roll that drew the colours is checked on both phones once the room shows its seed.
        if (Runtime.Multiplayer.InRoom && Runtime.Multiplayer.LocalPlayer?.IsMasterClient == true)
        {
            Runtime.Multiplayer.RevealDice();
        }
    }

    private void StopGame()
    {
        m_Match.Clock.Stop();
        m_ChessboardUI.StopGame();
    }

    public void Resign() => Send(new ChessMessage.Resign(m_Match.LocalColor));

    public void OfferDraw()
    {
        if (m_Match.OpponentDrawOfferPending)
        {
            ClaimDraw();
            return;
        }

        // To all through the room, like the moves: an offer stands or lapses at the same point of the
        // room's order on both phones, so a move of this phone's still on its way cannot end it here only.
        m_ChessboardUI.HideOfferDrawButton();
        Send(new ChessMessage.OfferDraw());
    }

    public void ClaimDraw() => Send(new ChessMessage.ClaimDraw());

    public void FindNewOpponent() => Runtime.LoadScene(Scene.Number);

    private void OnLocalPlayerMoved(int startIdx, int targetIdx, Piece promotionPiece) =>
        OwnMoveSent(Send(new ChessMessage.Move(startIdx, targetIdx, promotionPiece)));

    private void OnMoveFinished()
    {
        if (!m_Match.OpponentDrawOfferPending)
        {
            m_ChessboardUI.HideAcceptDrawButton();
        }

        if (!m_Match.OwnDrawOfferPending)
        {
            m_ChessboardUI.ShowOfferDrawButton();
        }

        m_ChessboardUI.RefreshClaimDrawButton();
        m_LastConfirmedMoveResult = m_ChessboardUI.LastMoveResult;
    }

    /// <summary>Every match message goes to both phones through the room, so each takes it at the same point of the room's order.</summary>
    private bool Send(ChessMessage message)
    {
        (string method, object?[] args) = ChessMessageCodec.Encode(message);
        bool sent = GetComponent<NetworkView>() is NetworkView view && view.Rpc(method, RpcTarget.AllViaServer, args);
        if (!sent)
        {
            Runtime.Log.Warn(method + " could not be sent");
        }

        return sent;
    }

    private static Color Other(Color color) => MatchReferee.Other(color);
}
