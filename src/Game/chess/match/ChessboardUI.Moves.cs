using System.Numerics;
using Quorve.Platform;

namespace Brakkon;

/// <summary>The board view's moves: the local player's by drag or tap, the promotion picker, the opponent's slide, taking back and stopping.</summary>
public sealed partial class ChessboardUI
{
    public const string FinishMoveTask = "FinishMove";
    public const string OpponentMoveTask = "OpponentMove";

    /// <summary>A slide takes 1/5 s: the step grows by five times the frame's length.</summary>
    private const float k_SlideRate = 5f;

    private int m_PickedIdx = -1;
    private bool m_PickedByTap;
    private LiftedPiece? m_Lifted;

    /// <summary>The square a press or a tap picked, whose legal targets are marked; −1 for none.</summary>
    public int PickedSquare => m_PickedIdx;

    /// <summary>Whether a promotion choice is awaited.</summary>
    public bool IsChoosingPromotion => PromotionUI?.ActiveSelf == true;

    /// <summary>Whether an opponent's move is sliding in.</summary>
    public bool IsAnimating => m_Lifted is not null;

    public void OnStartMove(PointerEvent pointer)
    {
        (m_MoveStartRank, m_MoveStartFile) = PointerPositionToBoardCoords(pointer.PressPosition);
        Pick(m_MoveStartRank, m_MoveStartFile, byTap: false);
    }

    public void OnEndMove(PointerEvent pointer)
    {
        (int rank, int file) = PointerPositionToBoardCoords(pointer.Position);
        StartTask(FinishMoveTask, FinishMove(m_MoveStartRank, m_MoveStartFile, rank, file));
    }

    public void OnPromotionPieceSelected(Piece piece) => m_PromotionPiece = piece;

    /// <summary>A press on a piece marks where it may go, before any drag.</summary>
    internal void OnPiecePressed(PointerEvent pointer)
    {
        (int rank, int file) = PointerPositionToBoardCoords(pointer.PressPosition);
        bool again = m_PickedByTap && IsOnBoard(rank, file) && m_PickedIdx == Chessboard.CoordsToIndex0X88(rank, file);
        Pick(rank, file, byTap: again);
    }

    /// <summary>A tap on a piece picks it for a tap on its target; a second tap on it lets it go.</summary>
    internal void OnPieceTapped(PointerEvent pointer)
    {
        (int rank, int file) = PointerPositionToBoardCoords(pointer.PressPosition);
        if (!IsOnBoard(rank, file))
        {
            return;
        }

        int idx = Chessboard.CoordsToIndex0X88(rank, file);
        if (m_PickedByTap && m_PickedIdx == idx)
        {
            ClearPick();
            return;
        }

        Pick(rank, file, byTap: true);
    }

    /// <summary>A tap on a square (one no draggable piece stands on) plays the picked piece there, or lets it go.</summary>
    internal void OnSquareTapped(PointerEvent pointer)
    {
        if (!m_PickedByTap || m_PickedIdx < 0)
        {
            ClearPick();
            return;
        }

        (int startRank, int startFile) = Chessboard.Index0X88ToCoords(m_PickedIdx);
        (int rank, int file) = PointerPositionToBoardCoords(pointer.Position);
        if (IsOnBoard(rank, file) && Chessboard.GetLegalTargets(m_PickedIdx).Contains(Chessboard.CoordsToIndex0X88(rank, file)))
        {
            StartTask(FinishMoveTask, FinishMove(startRank, startFile, rank, file));
        }
        else
        {
            ClearPick();
        }
    }

    /// <summary>Plays the view's move on the board; the local colour may drag exactly while it is to move.</summary>
    public bool TryMove(int startIdx, int targetIdx, Piece promotionPiece)
    {
        // The notation reads the position before the move.
        string? notation = Chessboard.ToStandardNotation(startIdx, targetIdx, promotionPiece);
        if (!Chessboard.TryMove(startIdx, targetIdx, promotionPiece, out MoveResult result))
        {
            return false;
        }

        if (m_LocalPlayerColor != Color.None)
        {
            SetDraggingEnabled(m_LocalPlayerColor, !m_Stopped && Chessboard.CurrentPlayer == m_LocalPlayerColor);
        }

        LastMoveResult = result;
        notation ??= Chessboard.SquareName(startIdx) + Chessboard.SquareName(targetIdx);
        m_MoveList.Add(notation);
        m_PlayedMoves.Add((startIdx, targetIdx));
        MoveListView?.Add(notation);
        Runtime.Audio.Play(notation.Contains('x', StringComparison.Ordinal) ? CaptureSound : MoveSound);
        return true;
    }

    public void StartOpponentMoveAnimation(int startIdx, int targetIdx, Piece promotionPiece)
    {
        EnsureSetUp();
        StartTask(OpponentMoveTask, SlideOpponentMove(startIdx, targetIdx, promotionPiece));
    }

    public void UndoLastMove()
    {
        Chessboard.UndoLastMove();
        if (m_PlayedMoves.Count > 0)
        {
            m_PlayedMoves.RemoveAt(m_PlayedMoves.Count - 1);
            m_MoveList.RemoveAt(m_MoveList.Count - 1);
            MoveListView?.RemoveLast();
        }

        Refresh();
    }

    public void StopGame()
    {
        EnsureSetUp();
        StopTask(FinishMoveTask);
        StopTask(OpponentMoveTask);
        // A move that was still sliding in counted in the room before the game stopped: it lands at once,
        // so the final board and the saved game hold it.
        if (m_Lifted is LiftedPiece lifted)
        {
            Chessboard.SetPiece(lifted.Idx, lifted.Piece, lifted.Color, lifted.Virgin);
            m_Lifted = null;
            TryMove(lifted.Idx, lifted.TargetIdx, lifted.Promotion);
        }

        m_Stopped = true;
        ShowCurrentPlayerIndicator(Color.None);
        SetDraggingEnabled(Color.White, false);
        SetDraggingEnabled(Color.Black, false);
        PromotionUI?.SetActive(false);
        SetResignButtonActive(false);
        SetNewOpponentButtonActive(true);
        HideLoadingIndicator();
        ClaimDrawButton?.SetActive(false);
        HideAcceptDrawButton();
        HideOfferDrawButton();
        Refresh();
    }

    private static bool IsOnBoard(int rank, int file) => rank is >= 0 and <= 7 && file is >= 0 and <= 7;

    private IEnumerable<Wait?> FinishMove(int startRank, int startFile, int targetRank, int targetFile)
    {
        if (!m_Stopped && IsOnBoard(startRank, startFile) && IsOnBoard(targetRank, targetFile))
        {
            int startIdx = Chessboard.CoordsToIndex0X88(startRank, startFile);
            int targetIdx = Chessboard.CoordsToIndex0X88(targetRank, targetFile);
            // Only the local player's own pieces move from here, whatever picked them.
            if (m_LocalPlayerColor != Color.None && Chessboard.GetPiece(startIdx).Color == m_LocalPlayerColor)
            {
                Piece promotionPiece = Piece.None;
                if (Chessboard.IsLegalPromotionMove(startIdx, targetIdx))
                {
                    ShowPromotionPicker(m_LocalPlayerColor);
                    m_PromotionPiece = Piece.None;
                    while (m_PromotionPiece == Piece.None)
                    {
                        yield return Wait.NextFrame;
                    }

                    PromotionUI?.SetActive(false);
                    promotionPiece = m_PromotionPiece;
                }

                if (TryMove(startIdx, targetIdx, promotionPiece))
                {
                    LocalPlayerMoved?.Invoke(startIdx, targetIdx, promotionPiece);
                }
            }
        }

        Refresh();
    }

    private void ShowPromotionPicker(Color color)
    {
        if (PromotionUI is null)
        {
            return;
        }

        foreach (GameObject o in Scene.Subtree(PromotionUI))
        {
            if (o.GetComponent<PromotionPieceUI>() is { Image: PieceImage image } choice)
            {
                image.picture = PoolOf(color, choice.Piece)?.Images.FirstOrDefault()?.picture ?? image.picture;
            }
        }

        PieceUI.BringToFront(PromotionUI);
        PromotionUI.SetActive(true);
    }

    private IEnumerable<Wait?> SlideOpponentMove(int startIdx, int targetIdx, Piece promotionPiece)
    {
        if (Chessboard.IsSquare(startIdx) && Chessboard.IsSquare(targetIdx))
        {
            (Piece piece, Color color) = Chessboard.GetPiece(startIdx);
            var lifted = new LiftedPiece(startIdx, piece, color, Chessboard.IsVirgin(startIdx), targetIdx, promotionPiece);
            m_Lifted = lifted;
            Chessboard.SetPiece(startIdx, Piece.None, Color.None, false);
            Refresh();

            PieceImage? image = PoolOf(color, piece)?.GetImage();
            if (image is not null)
            {
                PieceUI.BringToFront(image.GameObject);
            }

            // Seen from the side that is not moving: the local player's.
            Color still = color == Color.White ? Color.Black : Color.White;
            (int startRank, int startFile) = Chessboard.Index0X88ToCoords(startIdx);
            (int targetRank, int targetFile) = Chessboard.Index0X88ToCoords(targetIdx);
            Vector2 from = GetAnchoredPosition(startRank, startFile, still);
            Vector2 to = GetAnchoredPosition(targetRank, targetFile, still);
            float t = 0;
            do
            {
                t += k_SlideRate * Runtime.DeltaTime;
                if (image is not null)
                {
                    PlaceAt(image.GameObject, from + ((to - from) * Math.Clamp(t, 0f, 1f)));
                }

                yield return Wait.NextFrame;
            }
            while (t < 1);

            if (image is not null)
            {
                PlaceAt(image.GameObject, to);
            }

            Chessboard.SetPiece(startIdx, piece, color, lifted.Virgin);
            m_Lifted = null;
        }

        TryMove(startIdx, targetIdx, promotionPiece);
        Refresh();
        OpponentMoveFinished?.Invoke();
    }

    private void Pick(int rank, int file, bool byTap)
    {
        ClearPick();
        if (m_Stopped || !IsOnBoard(rank, file))
        {
            return;
        }

        m_PickedIdx = Chessboard.CoordsToIndex0X88(rank, file);
        m_PickedByTap = byTap;
        if (PickedSquareMark is not null)
        {
            PlaceOnSquare(PickedSquareMark, m_PickedIdx);
            PickedSquareMark.SetActive(true);
        }

        IReadOnlyList<int> targets = Chessboard.GetLegalTargets(m_PickedIdx);
        for (int i = 0; i < targets.Count && i < TargetMarks.Count; i++)
        {
            Image mark = TargetMarks[i];
            bool capture = Chessboard.GetPiece(targets[i]).Piece != Piece.None;
            // A dot on an empty square, a ring round a piece that may be taken.
            mark.fillMethod = capture ? FillMethod.Radial : FillMethod.None;
            mark.ringWidth = m_SquareSize.X * 0.09f;
            PlaceOnSquare(mark.GameObject, targets[i]);
            if (!capture)
            {
                Vector2 centre = mark.GameObject.Center;
                mark.GameObject.Size = m_SquareSize * 0.32f;
                PlaceAt(mark.GameObject, centre);
            }

            mark.GameObject.SetActive(true);
        }
    }

    private void ClearPick()
    {
        m_PickedIdx = -1;
        m_PickedByTap = false;
        PickedSquareMark?.SetActive(false);
        foreach (Image mark in TargetMarks)
        {
            mark.GameObject.SetActive(false);
        }
    }

    /// <summary>The opponent's piece while it slides: off the board, to be put back before the move is played.</summary>
    private readonly record struct LiftedPiece(int Idx, Piece Piece, Color Color, bool Virgin, int TargetIdx, Piece Promotion);
}
