namespace Brakkon.Engine;

/// <summary>
/// The board a search walks: moves are played and taken back on one <see cref="Chessboard"/>, and the
/// position key follows each move instead of being recomputed from the 64 squares. The key is the
/// board's repetition key plus the en-passant file, so the hash table never mixes a position where a
/// pawn may be taken en passant with the same squares where it may not.
/// </summary>
internal sealed class SearchBoard
{
    public const int MaxPly = 128;

    // Room for a whole game before the search plus the deepest line it may look at.
    private const int k_HistoryCapacity = 1024 + MaxPly;

    private static readonly ulong[] s_EnPassantKeys = BuildEnPassantKeys();

    private readonly Chessboard m_Board;
    private readonly byte[] m_Squares;
    private readonly ulong[] m_Keys = new ulong[k_HistoryCapacity];
    private readonly Chessboard.SearchUndo[] m_Undos = new Chessboard.SearchUndo[k_HistoryCapacity];
    private int m_Count;

    public SearchBoard(Chessboard board, IReadOnlyList<ulong> earlierKeys)
    {
        m_Board = board;
        m_Squares = board.Squares;
        int first = Math.Max(0, earlierKeys.Count - (k_HistoryCapacity - MaxPly - 1));
        for (int i = first; i < earlierKeys.Count; i++)
        {
            m_Keys[m_Count++] = earlierKeys[i];
        }

        m_Keys[m_Count] = ComputeKey(board);
    }

    public Chessboard Board => m_Board;

    public byte[] Squares => m_Squares;

    public ulong Key => m_Keys[m_Count];

    public Color SideToMove => m_Board.CurrentPlayer;

    public bool InCheck => m_Board.IsInCheck(m_Board.CurrentPlayer, out _);

    public static ulong ComputeKey(Chessboard board) =>
        ZobristHashing.HashPosition(board.Squares, board.CurrentPlayer) ^ EnPassantKey(board.CurrentEnPassantTargetIdx);

    /// <summary>Plays a generated move; a move that leaves the mover's king attacked is taken back at once and refused.</summary>
    public bool TryMake(Move move, Piece promotion)
    {
        Color mover = m_Board.CurrentPlayer;
        ulong key = Key ^ KeyChange(move, promotion) ^ EnPassantKey(m_Board.CurrentEnPassantTargetIdx);
        var undo = m_Board.PlayForSearch(move, promotion);
        if (m_Board.IsInCheck(mover, out _))
        {
            m_Board.TakeBack(undo);
            return false;
        }

        m_Undos[m_Count] = undo;
        m_Count++;
        m_Keys[m_Count] = key ^ EnPassantKey(move.EnPassantTargetIdx);
        return true;
    }

    public void Unmake()
    {
        m_Count--;
        m_Board.TakeBack(m_Undos[m_Count]);
    }

    /// <summary>Passes the move: the side to move changes and no pawn may be taken en passant.</summary>
    public void MakeNull()
    {
        int enPassant = m_Board.CurrentEnPassantTargetIdx;
        int halfMoves = m_Board.HalfMoveCountSincePawnMoveOrCapture;
        m_Undos[m_Count] = new Chessboard.SearchUndo(default, m_Board.CurrentPlayer, enPassant, halfMoves);
        ulong key = Key ^ ZobristHashing.WhitePlayersHash ^ EnPassantKey(enPassant);
        m_Board.SetState(Opponent(m_Board.CurrentPlayer), Chessboard.k_InvalidSquareIdx, halfMoves + 1);
        m_Count++;
        m_Keys[m_Count] = key;
    }

    public void UnmakeNull()
    {
        m_Count--;
        var undo = m_Undos[m_Count];
        m_Board.SetState(undo.Mover, undo.EnPassantTargetIdx, undo.HalfMoveCount);
    }

    /// <summary>
    /// Whether the position already stood on the board since the last capture or pawn move (same side
    /// to move). The search scores a first repetition as a draw: if repeating is good once, it is good
    /// again, and the opponent may claim it.
    /// </summary>
    public bool IsRepetition()
    {
        ulong key = Key;
        int reach = Math.Min(m_Board.HalfMoveCountSincePawnMoveOrCapture, m_Count);
        for (int back = 4; back <= reach; back += 2)
        {
            if (m_Keys[m_Count - back] == key)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsFiftyMoveDraw => m_Board.HalfMoveCountSincePawnMoveOrCapture >= 100;

    public static Color Opponent(Color color) => color == Color.White ? Color.Black : Color.White;

    private ulong KeyChange(Move move, Piece promotion)
    {
        int moverColor = move.StartValue & (Chessboard.White | Chessboard.Black);
        byte landed = promotion != Piece.None
            ? (byte)((int)promotion | moverColor)
            : (byte)(move.StartValue & ~Chessboard.k_VirginMask);
        ulong change = ZobristHashing.WhitePlayersHash
            ^ ZobristHashing.SquareKey(move.StartValue, move.StartIdx)
            ^ ZobristHashing.SquareKey(landed, move.TargetIdx);
        if (move.CapturedValue != Chessboard.k_EmptySquare)
        {
            change ^= ZobristHashing.SquareKey(move.CapturedValue, move.CaptureIdx);
        }

        if ((move.StartValue & 7) == (int)Piece.King && Math.Abs(move.TargetIdx - move.StartIdx) == 2)
        {
            bool kingSide = move.TargetIdx > move.StartIdx;
            int rookFrom = kingSide ? move.StartIdx + 3 : move.StartIdx - 4;
            int rookTo = kingSide ? move.TargetIdx - 1 : move.TargetIdx + 1;
            change ^= ZobristHashing.SquareKey(m_Squares[rookFrom], rookFrom)
                ^ ZobristHashing.SquareKey((byte)((int)Piece.Rook | moverColor), rookTo);
        }

        return change;
    }

    private static ulong EnPassantKey(int enPassantTargetIdx) =>
        enPassantTargetIdx == Chessboard.k_InvalidSquareIdx ? 0 : s_EnPassantKeys[enPassantTargetIdx & 7];

    private static ulong[] BuildEnPassantKeys()
    {
        // Any fixed keys do; these are SplitMix64 draws from a seed of our own.
        ulong state = 0x5EA2C4B1D3F60789UL;
        var keys = new ulong[8];
        for (int file = 0; file < 8; file++)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            keys[file] = z ^ (z >> 31);
        }

        return keys;
    }
}
