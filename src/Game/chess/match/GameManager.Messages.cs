using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// What arrives from the room. The sender and the send time are the service's stamps; every claim a
/// message makes is held against them and against this phone's own board and clock, so a phone can
/// neither move, resign, time out nor draw on the other's behalf.
/// </summary>
public sealed partial class GameManager
{
    public void OnRpc(string method, object?[] args, RpcInfo info)
    {
        switch (ChessMessageCodec.Decode(method, args))
        {
            case ChessMessage.StartGame start:
                ReceiveStartGame(start.MasterColor, info);
                break;
            case ChessMessage.Move move:
                ReceiveMove(move.StartIdx, move.TargetIdx, move.Promotion, info);
                break;
            case ChessMessage.Resign resign:
                ReceiveResign(resign.Color, info);
                break;
            case ChessMessage.OfferDraw:
                ReceiveOfferDraw(info);
                break;
            case ChessMessage.ClaimDraw:
                ReceiveClaimDraw(info);
                break;
            case ChessMessage.Timeout timeout:
                ReceiveTimeout(timeout.Color, info);
                break;
            default:
                Ignore(method, info, "its arguments are not what it takes");
                break;
        }
    }

    private static MatchSender? Sender(RpcInfo info) => info.Sender is NetPlayer p ? new MatchSender(p.IsLocal, p.IsMasterClient) : null;

    /// <summary>The dice drew the colours already; an announcement that names others is only logged.</summary>
    private void ReceiveStartGame(Color masterClientColor, RpcInfo info) =>
        Judged("RpcStartGame", info, m_Match.Announce(masterClientColor, Sender(info)));

    private void ReceiveMove(int startIdx, int targetIdx, Piece promotionPiece, RpcInfo info)
    {
        bool local = MadeHere(info);
        MatchVerdict verdict = m_Match.Move(startIdx, targetIdx, promotionPiece, Sender(info), info.SentServerTime);
        switch (verdict.Outcome)
        {
            case MatchVerdict.Kind.Ignored:
                Ignore("RpcMove", info, verdict.Why!);
                return;
            case MatchVerdict.Kind.Late:
                // Too late: taken back here, ignored there; the mover's time-out, or the first move's
                // deadline, ends the game.
                Ignore("RpcMove", info, verdict.Why!);
                if (local)
                {
                    m_ChessboardUI.UndoLastMove();
                }

                return;
            case MatchVerdict.Kind.Illegal:
                Ignore("RpcMove", info, verdict.Why!);
                if (local)
                {
                    m_ChessboardUI.UndoLastMove();
                }

                m_ChessboardUI.ShowMessage(local
                    ? "The game was stopped: the room refused this phone's move."
                    : "The game was stopped: your opponent sent a move this board does not allow.");
                m_Record = new GameRecord(Color.None, "Stopped on an illegal move.", "illegal move", Unfinished: true);
                CurrentState = State.EndOfGame;
                return;
        }

        Color mover = Other(m_Match.Board.CurrentPlayer);
        Runtime.Log.Info($"Move {Chessboard.SquareName(startIdx)}{Chessboard.SquareName(targetIdx)} by {mover}");
        m_ChessboardUI.ShowCurrentPlayerIndicator(m_Match.Board.CurrentPlayer);
        if (local)
        {
            OnMoveFinished();
        }
        else
        {
            m_ChessboardUI.StartOpponentMoveAnimation(startIdx, targetIdx, promotionPiece);
        }
    }

    private void ReceiveResign(Color color, RpcInfo info) => Judged("RpcResign", info, m_Match.Resign(color, Sender(info)));

    private void ReceiveOfferDraw(RpcInfo info)
    {
        if (Judged("RpcOfferDraw", info, m_Match.OfferDraw(Sender(info))) && !info.Sender!.IsLocal)
        {
            m_ChessboardUI.ShowAcceptDrawButton();
        }
    }

    private void ReceiveClaimDraw(RpcInfo info) => Judged("RpcClaimDraw", info, m_Match.ClaimDraw(Sender(info)));

    private void ReceiveTimeout(Color color, RpcInfo info) => Judged("RpcTimeout", info, m_Match.Timeout(color, info.SentServerTime));

    /// <summary>Whether the referee took the message; one it did not is written to the log with why.</summary>
    private bool Judged(string method, RpcInfo info, MatchVerdict verdict)
    {
        if (!verdict.IsTaken)
        {
            Ignore(method, info, verdict.Why!);
        }

        return verdict.IsTaken;
    }

    private void Ignore(string method, RpcInfo info, string why) =>
        Runtime.Log.Info($"Ignored {method} from {info.Sender?.ToString() ?? "a player no longer here"}: {why}");
}
