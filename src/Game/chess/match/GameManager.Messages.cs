using System.Globalization;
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
        switch (method)
        {
            case "RpcStartGame" when args.Length == 1 && ToInt(args[0]) is int color:
                ReceiveStartGame((Color)color, info);
                break;
            case "RpcMove" when args.Length == 3 && ToInt(args[0]) is int start && ToInt(args[1]) is int target && ToInt(args[2]) is int promotion:
                ReceiveMove(start, target, promotion, info);
                break;
            case "RpcResign" when args.Length == 1 && ToInt(args[0]) is int color:
                ReceiveResign((Color)color, info);
                break;
            case "RpcOfferDraw" when args.Length == 0:
                ReceiveOfferDraw(info);
                break;
            case "RpcClaimDraw" when args.Length == 0:
                ReceiveClaimDraw(info);
                break;
            case "RpcTimeout" when args.Length == 1 && ToInt(args[0]) is int color:
                ReceiveTimeout((Color)color, info);
                break;
            default:
                Ignore(method, info, "its arguments are not what it takes");
                break;
        }
    }

    private void ReceiveStartGame(Color masterClientColor, RpcInfo info)
    {
        if (masterClientColor is not (Color.White or Color.Black))
        {
            Ignore("RpcStartGame", info, "no such colour");
            return;
        }

        if (info.Sender is not { IsMasterClient: true })
        {
            Ignore("RpcStartGame", info, "only the master client starts the game");
            return;
        }

        // Starts that overtook each other are all applied until the game is on; after a move none is.
        if (m_AtLeastOneMoveWasMade || m_State is not (State.Connecting or State.WaitingForOpponent or State.WaitingForFirstMove))
        {
            Ignore("RpcStartGame", info, "the game has started");
            return;
        }

        bool master = Client.LocalPlayer?.IsMasterClient == true;
        m_LocalPlayerColor = master ? masterClientColor : Other(masterClientColor);
        m_OpponentColor = Other(m_LocalPlayerColor);
        m_StartTime = info.SentServerTime;
        m_ChessboardUI.StartGame(m_LocalPlayerColor);
        m_GameStarted = true;
        Session.PreferredRoomName = "r" + m_StartTime.ToString("0.###", CultureInfo.InvariantCulture);
        ShowPlayers();
    }

    private void ReceiveMove(int startIdx, int targetIdx, int promotion, RpcInfo info)
    {
        // The start and the first move may come in the same frame, before a tick has moved the state
        // on from waiting: the move counts all the same, as it does on the phone that sent it.
        if (!m_GameStarted || m_State is State.EndOfGame or State.Aborted or State.ConnectionError)
        {
            Ignore("RpcMove", info, "no game is being played");
            return;
        }

        bool local = info.Sender?.IsLocal == true;
        Color mover = local ? m_LocalPlayerColor : m_OpponentColor;
        var promotionPiece = (Piece)promotion;
        bool lateFirstMove = !m_AtLeastOneMoveWasMade && info.SentServerTime >= FirstMoveDeadline;
        if (lateFirstMove || m_Clock.GetTime(mover, info.SentServerTime) <= 0)
        {
            // Too late: taken back here, ignored there; the mover's time-out, or the first move's
            // deadline, ends the game.
            Ignore("RpcMove", info, lateFirstMove ? "the first move came after its 30 s" : mover + "'s time had run out");
            if (local)
            {
                m_ChessboardUI.UndoLastMove();
            }

            return;
        }

        if (m_Referee.CurrentPlayer != mover || !m_Referee.TryMove(startIdx, targetIdx, promotionPiece, out _))
        {
            Ignore("RpcMove", info, $"{mover} may not play {startIdx}-{targetIdx} ({promotionPiece}) here");
            if (local)
            {
                m_ChessboardUI.UndoLastMove();
            }

            m_ChessboardUI.ShowMessage(local
                ? "The game was stopped: the room refused this phone's move."
                : "The game was stopped: your opponent sent a move this board does not allow.");
            m_Record = new GameRecord(Color.None, "Stopped on an illegal move.", "illegal move", Unfinished: true);
            m_State = State.EndOfGame;
            return;
        }

        Runtime.Log.Info($"Move {Chessboard.SquareName(startIdx)}{Chessboard.SquareName(targetIdx)} by {mover}");
        m_Clock.SwitchPlayer(info.SentServerTime);
        m_ChessboardUI.ShowCurrentPlayerIndicator(Other(mover));
        m_AtLeastOneMoveWasMade = true;
        // An offer lapses with the next move of either side, on both phones at the same point of the room's order.
        m_PendingDrawOfferByOpponent = false;
        m_OwnDrawOfferPending = false;
        if (local)
        {
            OnMoveFinished();
        }
        else
        {
            m_ChessboardUI.StartOpponentMoveAnimation(startIdx, targetIdx, promotionPiece);
        }
    }

    private void ReceiveResign(Color color, RpcInfo info)
    {
        if (!m_GameStarted || color != SenderColor(info))
        {
            Ignore("RpcResign", info, "a player resigns only their own colour");
            return;
        }

        if (m_ResigningPlayer == Color.None)
        {
            m_ResigningPlayer = color;
        }
    }

    private void ReceiveOfferDraw(RpcInfo info)
    {
        if (!m_GameStarted || info.Sender is null)
        {
            Ignore("RpcOfferDraw", info, "no game is being played");
            return;
        }

        if (info.Sender.IsLocal)
        {
            m_OwnDrawOfferPending = true;
            return;
        }

        m_PendingDrawOfferByOpponent = true;
        m_ChessboardUI.ShowAcceptDrawButton();
    }

    private void ReceiveClaimDraw(RpcInfo info)
    {
        bool local = info.Sender?.IsLocal == true;
        bool offerStands = local ? m_PendingDrawOfferByOpponent : m_OwnDrawOfferPending;
        if (!m_GameStarted || !(m_Referee.CanDrawBeClaimed || offerStands))
        {
            Ignore("RpcClaimDraw", info, "no draw can be claimed and no offer stands");
            return;
        }

        m_DrawClaimed = true;
    }

    private void ReceiveTimeout(Color color, RpcInfo info)
    {
        if (color is not (Color.White or Color.Black) || m_Clock.GetTime(color, info.SentServerTime) > 0)
        {
            Ignore("RpcTimeout", info, color + "'s clock has not run out");
            return;
        }

        if (m_OutOfTimePlayer == Color.None)
        {
            m_OutOfTimePlayer = color;
        }
    }

    private Color SenderColor(RpcInfo info) => info.Sender?.IsLocal == true ? m_LocalPlayerColor : m_OpponentColor;

    private void Ignore(string method, RpcInfo info, string why) =>
        Runtime.Log.Info($"Ignored {method} from {info.Sender?.ToString() ?? "a player no longer here"}: {why}");

    private static int? ToInt(object? value) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        byte b => b,
        short s => s,
        sbyte sb => sb,
        ushort us => us,
        _ => null,
    };
}
