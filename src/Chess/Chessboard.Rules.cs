namespace Brakkon;

public sealed partial class Chessboard
{
    private static readonly int[] s_KnightOffsets = s_MovementOffsetsByPiece[Piece.Knight];
    private static readonly int[] s_RayOffsets = s_MovementOffsetsByPiece[Piece.Queen];

    /// <summary>
    /// Plays the move if it is legal for the side to move. <paramref name="result"/> tells whether the
    /// side that moves next is checkmated or stalemated. A pawn reaching the last rank must name a
    /// knight, bishop, rook or queen; any other move must name no promotion piece. Indices off the
    /// board are refused, so a move read from the network needs no check of its own.
    /// </summary>
    public bool TryMove(int startIdx, int targetIdx, Piece promotionPiece, out MoveResult result)
    {
        result = MoveResult.None;
        if (!IsSquare(startIdx) || !IsSquare(targetIdx) || BoardValueToColor(m_Board[startIdx]) != CurrentPlayer)
        {
            return false;
        }

        if (!IsLegalMove(startIdx, targetIdx, out Move move))
        {
            return false;
        }

        bool promotes = IsPawn(BoardValueToPiece(move.StartValue)) && IsLastRank(targetIdx);
        if (promotes ? !IsPromotionChoice(promotionPiece) : promotionPiece != Piece.None)
        {
            return false;
        }

        MakeMove(move, promotionPiece);

        m_HalfMoveCountSincePawnMoveOrCapture++;
        if (move.CapturedValue != k_EmptySquare || IsPawn(BoardValueToPiece(move.StartValue)))
        {
            m_HalfMoveCountSincePawnMoveOrCapture = 0;
        }

        m_CurrentEnPassantTargetIdx = move.EnPassantTargetIdx;

        Color next = NextPlayer;
        bool nextInCheck = IsInCheck(next, out _);
        if (!HasAnyLegalMoves(next))
        {
            result = !nextInCheck
                ? MoveResult.StaleMate
                : CurrentPlayer == Color.White ? MoveResult.BlackCheckmated : MoveResult.WhiteCheckmated;
        }

        m_LastMove = move;
        CurrentPlayer = next;
        RecordPosition();
        return true;
    }

    /// <summary>The move is legal and brings a pawn to the first or last rank; the side to move is not looked at.</summary>
    public bool IsLegalPromotionMove(int startIdx, int targetIdx)
    {
        if (!IsSquare(startIdx) || !IsSquare(targetIdx))
        {
            return false;
        }

        Piece piece = BoardValueToPiece(m_Board[startIdx]);
        return IsPawn(piece) && IsLastRank(targetIdx) && IsLegalMove(startIdx, targetIdx, out _);
    }

    /// <summary>The pieces a pawn may become.</summary>
    public static bool IsPromotionChoice(Piece piece) => piece is Piece.Knight or Piece.Bishop or Piece.Rook or Piece.Queen;

    /// <summary>
    /// The squares the piece on <paramref name="startIdx"/> may legally move to, whoever is to move
    /// (the view marks them for a picked piece). Empty for an empty square or an index off the board.
    /// </summary>
    public IReadOnlyList<int> GetLegalTargets(int startIdx)
    {
        if (!IsSquare(startIdx) || m_Board[startIdx] == k_EmptySquare)
        {
            return [];
        }

        var targets = new List<int>();
        foreach (Move move in GetMoves(startIdx))
        {
            targets.Add(move.TargetIdx);
        }

        return targets;
    }

    /// <summary>A 0x88 index of one of the 64 squares.</summary>
    public static bool IsSquare(int idx) => idx is >= 0 and < k_InvalidSquareIdx && !IsOffBoardIndex(idx);

    private static bool IsLastRank(int idx) => idx is >= 0 and <= 7 or >= 112 and <= 119;

    /// <summary>
    /// Puts back the squares of the last move, a castling rook and an en-passant victim included.
    /// The side to move, counters and position counts stay: the match takes back a move this way only
    /// when the game ends on it.
    /// </summary>
    public void UndoLastMove()
    {
        if (!m_LastMove.IsEmpty)
        {
            UnmakeMove(m_LastMove);
        }
    }

    /// <summary>The (rank, file) of a king in check, White's first; (-1, -1) when neither is.</summary>
    public (int Rank, int File) GetCheckCoords()
    {
        if (IsInCheck(Color.White, out int whiteKing))
        {
            return Index0X88ToCoords(whiteKing);
        }

        if (IsInCheck(Color.Black, out int blackKing))
        {
            return Index0X88ToCoords(blackKing);
        }

        return (-1, -1);
    }

    /// <summary>
    /// The legal moves of the piece on <paramref name="startIdx"/>, produced one at a time. Each
    /// candidate is made on this board, tested and taken back before it is produced, so nothing else
    /// may touch the board while the sequence is being read.
    /// </summary>
    internal LegalMoves GetMoves(int startIdx) => new(this, startIdx);

    internal bool IsLegalMove(int startIdx, int targetIdx, out Move move)
    {
        foreach (Move candidate in GetMoves(startIdx))
        {
            if (candidate.TargetIdx == targetIdx)
            {
                move = candidate;
                return true;
            }
        }

        move = default;
        return false;
    }

    internal bool HasAnyLegalMoves(Color color)
    {
        for (int square = 0; square < 64; square++)
        {
            int idx = IndexToIndex0X88(square);
            byte value = m_Board[idx];
            if (value != k_EmptySquare && BoardValueToColor(value) == color)
            {
                var moves = GetMoves(idx).GetEnumerator();
                if (moves.MoveNext())
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Whether a pawn of <paramref name="color"/> may take the step <paramref name="offset"/>. For a double
    /// step the next en-passant target is the landing square even when the step is refused.
    /// </summary>
    internal static bool IsValidPawnMove(
        byte[] board,
        Color color,
        int startIdx,
        int offset,
        int currentEnPassantTargetIdx,
        out int nextEnPassantTargetIdx,
        out int enPassantCaptureIdx)
    {
        nextEnPassantTargetIdx = k_InvalidSquareIdx;
        enPassantCaptureIdx = k_InvalidSquareIdx;
        int target = startIdx + offset;
        bool doubleStep = offset is 32 or -32;
        if (doubleStep)
        {
            nextEnPassantTargetIdx = target;
        }

        bool odd = (offset & 1) != 0;
        if (!odd && !doubleStep)
        {
            return board[target] == k_EmptySquare;
        }

        if (doubleStep)
        {
            bool onStartingRank = color == Color.White ? startIdx is >= 96 and <= 103 : startIdx is >= 16 and <= 23;
            return onStartingRank && board[target] == k_EmptySquare && board[startIdx + (offset / 2)] == k_EmptySquare;
        }

        byte targetValue = board[target];
        if (targetValue != k_EmptySquare && BoardValueToColor(targetValue) != color)
        {
            return true;
        }

        // En passant: the target is the square the double-stepping pawn passed over. With no target
        // (128) the read below lands on the guard cell, which is never a pawn.
        int passedOver = offset > 0 ? currentEnPassantTargetIdx + 16 : currentEnPassantTargetIdx - 16;
        if (target == passedOver && IsPawn(BoardValueToPiece(board[currentEnPassantTargetIdx])))
        {
            enPassantCaptureIdx = currentEnPassantTargetIdx;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Whether a piece not of the attackee's colour attacks the square. Without a colour, an empty
    /// square is not attacked and the piece on it is the attackee.
    /// </summary>
    internal bool IsAttacked(int squareIdx, Color attackeeColor = Color.None)
    {
        byte[] board = m_Board;
        if (attackeeColor == Color.None)
        {
            if (board[squareIdx] == k_EmptySquare)
            {
                return false;
            }

            attackeeColor = BoardValueToColor(board[squareIdx]);
        }

        int attackee = (int)attackeeColor;

        foreach (int offset in s_KnightOffsets)
        {
            int idx = squareIdx + offset;
            if ((idx & 0x88) == 0)
            {
                byte value = board[idx];
                if ((value & k_PieceMask) == (int)Piece.Knight && (value & k_ColorMask) != attackee)
                {
                    return true;
                }
            }
        }

        foreach (int offset in s_RayOffsets)
        {
            bool diagonal = (offset & 1) != 0 && offset is not (1 or -1);
            int idx = squareIdx;
            for (int step = 1; step <= 7; step++)
            {
                idx += offset;
                if ((idx & 0x88) != 0)
                {
                    break;
                }

                byte value = board[idx];
                if (value == k_EmptySquare)
                {
                    continue;
                }

                if ((value & k_ColorMask) == attackee)
                {
                    break;
                }

                if (AttacksAlongRay((Piece)(value & k_PieceMask), diagonal, offset, step == 1))
                {
                    return true;
                }

                break;
            }
        }

        return false;
    }

    private static bool AttacksAlongRay(Piece piece, bool diagonal, int offset, bool adjacent) => piece switch
    {
        Piece.Queen => true,
        Piece.King => adjacent,
        Piece.Bishop => diagonal,
        Piece.Rook => !diagonal,
        // A white pawn attacks towards rank 0, so it stands on the far side of a positive diagonal.
        Piece.WhitePawn => adjacent && diagonal && offset > 0,
        Piece.BlackPawn => adjacent && diagonal && offset < 0,
        _ => false,
    };

    /// <summary>Whether the king of that colour is attacked; no such king on the board (mid-animation) is no check.</summary>
    internal bool IsInCheck(Color kingColor, out int kingIdx)
    {
        kingIdx = FindKing(kingColor);
        return kingIdx != k_InvalidSquareIdx && IsAttacked(kingIdx, kingColor);
    }

    internal void MakeMove(Move move, Piece promotionPiece)
    {
        byte[] board = m_Board;
        board[move.StartIdx] = k_EmptySquare;
        board[move.CaptureIdx] = k_EmptySquare;

        int moverColor = move.StartValue & k_ColorMask;
        byte landed = promotionPiece != Piece.None
            ? (byte)((int)promotionPiece | moverColor)
            : (byte)(move.StartValue & ~k_VirginMask);
        board[move.TargetIdx] = landed;

        if ((landed & k_PieceMask) == (int)Piece.King)
        {
            if (move.TargetIdx == move.StartIdx + 2)
            {
                board[move.StartIdx + 3] = k_EmptySquare;
                board[move.TargetIdx - 1] = (byte)((int)Piece.Rook | moverColor);
            }
            else if (move.TargetIdx == move.StartIdx - 2)
            {
                board[move.StartIdx - 4] = k_EmptySquare;
                board[move.TargetIdx + 1] = (byte)((int)Piece.Rook | moverColor);
            }
        }

        TrackKings(move, landed, move.TargetIdx);
    }

    internal void UnmakeMove(Move move)
    {
        byte[] board = m_Board;
        byte landed = board[move.TargetIdx];
        board[move.StartIdx] = move.StartValue;
        board[move.TargetIdx] = k_EmptySquare;
        board[move.CaptureIdx] = move.CapturedValue;

        if ((move.StartValue & k_PieceMask) == (int)Piece.King)
        {
            int moverColor = move.StartValue & k_ColorMask;
            if (move.TargetIdx == move.StartIdx + 2)
            {
                board[move.StartIdx + 3] = (byte)((int)Piece.Rook | moverColor | k_VirginMask);
                board[move.TargetIdx - 1] = k_EmptySquare;
            }
            else if (move.TargetIdx == move.StartIdx - 2)
            {
                board[move.StartIdx - 4] = (byte)((int)Piece.Rook | moverColor | k_VirginMask);
                board[move.TargetIdx + 1] = k_EmptySquare;
            }
        }

        TrackKings(move, landed, move.StartIdx);
    }

    /// <summary>
    /// Keeps the cached king squares true across a make or take-back. An ordinary king move moves the
    /// cache; anything odd (a king captured, a pawn promoted to a king, a king replaced by another
    /// piece) forgets both squares so the next test walks the board.
    /// </summary>
    private void TrackKings(Move move, byte landed, int kingNowAt)
    {
        bool kingMoved = (move.StartValue & k_PieceMask) == (int)Piece.King;
        bool kingLanded = (landed & k_PieceMask) == (int)Piece.King;
        bool kingCaptured = (move.CapturedValue & k_PieceMask) == (int)Piece.King;
        if (!kingMoved && !kingLanded && !kingCaptured)
        {
            return;
        }

        if (kingMoved && kingLanded && !kingCaptured)
        {
            if ((move.StartValue & White) != 0)
            {
                m_WhiteKingIdx = m_WhiteKingIdx < 0 ? -1 : kingNowAt;
            }
            else
            {
                m_BlackKingIdx = m_BlackKingIdx < 0 ? -1 : kingNowAt;
            }

            return;
        }

        ForgetKingSquares();
    }

    private void ForgetKingSquares()
    {
        m_WhiteKingIdx = -1;
        m_BlackKingIdx = -1;
    }

    /// <summary>The square of the first king of that colour from a8 on, or 128 when there is none.</summary>
    private int FindKing(Color kingColor)
    {
        int cached = kingColor == Color.White ? m_WhiteKingIdx : m_BlackKingIdx;
        if (cached >= 0)
        {
            return cached;
        }

        byte king = PieceToBoardValue(Piece.King, kingColor);
        int first = k_InvalidSquareIdx;
        int count = 0;
        for (int square = 0; square < 64; square++)
        {
            int idx = IndexToIndex0X88(square);
            if ((m_Board[idx] & ~k_VirginMask) == king)
            {
                if (count++ == 0)
                {
                    first = idx;
                }
            }
        }

        if (count == 1)
        {
            if (kingColor == Color.White)
            {
                m_WhiteKingIdx = first;
            }
            else
            {
                m_BlackKingIdx = first;
            }
        }

        return first;
    }

    /// <summary>The castling conditions, in the order the rules test them.</summary>
    private bool CanCastle(int kingIdx, int offset, Color kingColor)
    {
        int target = kingIdx + offset;
        if (IsAttacked(kingIdx, kingColor) || IsAttacked(kingIdx + (offset / 2), kingColor) || IsAttacked(target, kingColor))
        {
            return false;
        }

        if (!IsVirgin(m_Board[kingIdx]))
        {
            return false;
        }

        int rookIdx = offset > 0 ? kingIdx + 3 : kingIdx - 4;
        int step = offset > 0 ? 1 : -1;
        for (int idx = kingIdx + step; idx != rookIdx; idx += step)
        {
            if (m_Board[idx] != k_EmptySquare)
            {
                return false;
            }
        }

        byte rook = m_Board[rookIdx];
        return (rook & k_PieceMask) == (int)Piece.Rook && IsVirgin(rook);
    }

    /// <summary>
    /// The lazy legal-move sequence of one square. A struct with its own state machine rather than an
    /// iterator method, so generating moves allocates nothing.
    /// </summary>
    internal struct LegalMoves
    {
        private readonly Chessboard m_Owner;
        private readonly int m_StartIdx;
        private readonly byte m_StartValue;
        private readonly Piece m_Piece;
        private readonly Color m_Color;
        private readonly int[] m_Offsets;
        private readonly int m_MaxSteps;
        private int m_Direction;
        private int m_Step;
        private int m_TargetIdx;

        internal LegalMoves(Chessboard owner, int startIdx)
        {
            m_Owner = owner;
            m_StartIdx = startIdx;
            m_StartValue = owner.m_Board[startIdx];
            m_Piece = BoardValueToPiece(m_StartValue);
            m_Color = BoardValueToColor(m_StartValue);
            m_Offsets = m_StartValue == k_EmptySquare ? [] : s_OffsetsByCode[(int)m_Piece];
            m_MaxSteps = m_Piece > Piece.King ? 7 : 1;
            m_Direction = 0;
            m_Step = 0;
            m_TargetIdx = startIdx;
            Current = default;
        }

        public Move Current { get; private set; }

        public readonly LegalMoves GetEnumerator() => this;

        public bool MoveNext()
        {
            byte[] board = m_Owner.m_Board;
            while (m_Direction < m_Offsets.Length)
            {
                if (m_Step == m_MaxSteps)
                {
                    NextDirection();
                    continue;
                }

                int offset = m_Offsets[m_Direction];
                m_Step++;
                m_TargetIdx += offset;
                int target = m_TargetIdx;
                if ((target & 0x88) != 0)
                {
                    NextDirection();
                    continue;
                }

                byte targetValue = board[target];
                if (targetValue != k_EmptySquare && BoardValueToColor(targetValue) == m_Color)
                {
                    NextDirection();
                    continue;
                }

                int captureIdx = target;
                int enPassantTargetIdx = k_InvalidSquareIdx;
                if (m_Piece == Piece.King && offset is 2 or -2)
                {
                    if (!m_Owner.CanCastle(m_StartIdx, offset, m_Color))
                    {
                        NextDirection();
                        continue;
                    }
                }
                else if (IsPawn(m_Piece))
                {
                    if (!IsValidPawnMove(board, m_Color, m_StartIdx, offset, m_Owner.m_CurrentEnPassantTargetIdx, out enPassantTargetIdx, out int enPassantCaptureIdx))
                    {
                        NextDirection();
                        continue;
                    }

                    if (enPassantCaptureIdx != k_InvalidSquareIdx)
                    {
                        captureIdx = enPassantCaptureIdx;
                    }
                }

                byte captured = board[captureIdx];
                var move = new Move(m_StartIdx, target, m_StartValue, captured, captureIdx, enPassantTargetIdx);

                m_Owner.MakeMove(move, Piece.None);
                bool leavesKingAttacked = m_Owner.IsInCheck(m_Color, out _);
                m_Owner.UnmakeMove(move);

                // A refused square does not end the ray: a rook may not stop where its king is left
                // in check and still stop on the next square. A capture always ends it.
                if (captured != k_EmptySquare)
                {
                    NextDirection();
                }

                if (!leavesKingAttacked)
                {
                    Current = move;
                    return true;
                }
            }

            return false;
        }

        private void NextDirection()
        {
            m_Direction++;
            m_Step = 0;
            m_TargetIdx = m_StartIdx;
        }
    }
}
