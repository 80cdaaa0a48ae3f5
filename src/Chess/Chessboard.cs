namespace Brakkon;

/// <summary>
/// One chess position on a 0x88 board, and the rules that play moves on it.
/// <code>
///        file  a    b    c    d    e    f    g    h
///   rank 0   [  0][  1][  2][  3][  4][  5][  6][  7]   8th rank, Black's home
///   rank 1   [ 16][ 17][ 18][ 19][ 20][ 21][ 22][ 23]
///   rank 2   [ 32]                              [ 39]
///   rank 3   [ 48]                              [ 55]
///   rank 4   [ 64]                              [ 71]
///   rank 5   [ 80]                              [ 87]
///   rank 6   [ 96][ 97][ 98][ 99][100][101][102][103]
///   rank 7   [112][113][114][115][116][117][118][119]   1st rank, White's home
/// </code>
/// Index = rank * 16 + file; an index with bit 3 or bit 7 set is off the board, so one test
/// (<c>idx &amp; 0x88</c>) catches every step that leaves it. Index 128 is "no square": its byte
/// is a guard (255) that reads as neither empty nor a pawn.
/// A square byte is piece code | colour bit, plus 64 while a king or rook has never moved.
/// </summary>
public sealed partial class Chessboard
{
    public const int White = (int)Color.White;
    public const int Black = (int)Color.Black;
    public const byte k_VirginMask = 64;
    public const byte k_EmptySquare = 0;
    public const int k_InvalidSquareIdx = 128;

    private const byte k_GuardValue = 255;
    private const int k_PieceMask = 7;
    private const int k_ColorMask = White | Black;

    /// <summary>Shared by every board: the 0x88 steps of each piece, in generation order.</summary>
    internal static readonly IReadOnlyDictionary<Piece, int[]> s_MovementOffsetsByPiece = new Dictionary<Piece, int[]>
    {
        [Piece.WhitePawn] = [-16, -32, -15, -17],
        [Piece.BlackPawn] = [16, 32, 15, 17],
        [Piece.Knight] = [-14, -18, 18, 14, -31, -33, 33, 31],
        // +2 and -2 are the two castling moves.
        [Piece.King] = [-1, 1, -2, 2, -15, 15, -16, -17, 16, 17],
        [Piece.Bishop] = [-15, 15, -17, 17],
        [Piece.Rook] = [-1, 1, -16, 16],
        [Piece.Queen] = [-1, 1, -15, 15, -16, -17, 16, 17],
    };

    // The same lists indexed by piece code, so the move generator does no dictionary lookups.
    private static readonly int[][] s_OffsetsByCode = BuildOffsetsByCode();

    public Color CurrentPlayer { get; private set; }

    public bool CanDrawBeClaimed { get; private set; }

    private int m_HalfMoveCountSincePawnMoveOrCapture;
    private readonly Dictionary<ulong, int> m_PositionCountsByHash;
    private int m_CurrentEnPassantTargetIdx;
    private Move m_LastMove;
    private readonly byte[] m_Board;

    // Where each king stands, so a check test does not walk the squares. -1 means "not known":
    // the next test walks the board, and caches the square only when exactly one such king is there
    // (the view may lift a king off the board while it animates it).
    private int m_WhiteKingIdx = -1;
    private int m_BlackKingIdx = -1;

    /// <summary>A board with the initial position set up and White to move.</summary>
    public Chessboard()
        : this(setUp: true)
    {
    }

    private Chessboard(bool setUp)
    {
        m_PositionCountsByHash = [];
        m_CurrentEnPassantTargetIdx = k_InvalidSquareIdx;
        m_Board = new byte[k_InvalidSquareIdx + 1];
        if (setUp)
        {
            SetInitialPosition();
        }
    }

    /// <summary>A board with only the guard cell written: for readers that place the pieces themselves.</summary>
    internal static Chessboard CreateEmpty()
    {
        var board = new Chessboard(setUp: false);
        board.ClearBoard();
        return board;
    }

    public static int MaxBoardValue => k_VirginMask + Black + (int)Piece.Queen;

    internal Color NextPlayer => CurrentPlayer == Color.White ? Color.Black : Color.White;

    internal byte[] Squares => m_Board;

    internal int CurrentEnPassantTargetIdx => m_CurrentEnPassantTargetIdx;

    internal int HalfMoveCountSincePawnMoveOrCapture => m_HalfMoveCountSincePawnMoveOrCapture;

    internal Move LastMove => m_LastMove;

    public (Piece Piece, Color Color) GetPiece(int idx)
    {
        byte value = m_Board[idx];
        return (BoardValueToPiece(value), BoardValueToColor(value));
    }

    public (Piece Piece, Color Color) GetPiece(int rank, int file) => GetPiece(CoordsToIndex0X88(rank, file));

    public bool IsVirgin(int idx) => IsVirgin(m_Board[idx]);

    public void SetPiece(int idx, Piece piece, Color color, bool virgin)
    {
        m_Board[idx] = (byte)(PieceToBoardValue(piece, color) | (virgin ? k_VirginMask : 0));
        ForgetKingSquares();
    }

    public static (int Rank, int File) Index0X88ToCoords(int sq0X88) => (sq0X88 >> 4, sq0X88 & 7);

    public static int CoordsToIndex0X88(int rank, int file) => (rank * 16) + file;

    internal static int IndexToIndex0X88(int idx) => idx + (idx & ~7);

    internal static bool IsOffBoardIndex(int idx) => (idx & 0x88) != 0;

    internal static Piece BoardValueToPiece(byte value) => (Piece)(value & k_PieceMask);

    internal static Color BoardValueToColor(byte value) =>
        value == k_EmptySquare ? Color.None : (value & White) != 0 ? Color.White : Color.Black;

    internal static byte PieceToBoardValue(Piece piece, Color color) => (byte)((int)piece | (int)color);

    internal static bool IsVirgin(byte squareValue) => (squareValue & k_VirginMask) != 0;

    internal static bool IsPawn(Piece piece) => piece is Piece.WhitePawn or Piece.BlackPawn;

    public static Piece CharToPiece(char c, Color color) => char.ToLowerInvariant(c) switch
    {
        'b' => Piece.Bishop,
        'k' => Piece.King,
        'n' => Piece.Knight,
        'q' => Piece.Queen,
        'r' => Piece.Rook,
        'p' => color switch
        {
            Color.White => Piece.WhitePawn,
            Color.Black => Piece.BlackPawn,
            _ => Piece.None,
        },
        _ => Piece.None,
    };

    private void SetInitialPosition()
    {
        ClearBoard();
        SetRankPieces(0, "rnbqkbnr");
        SetRankPieces(1, "pppppppp");
        SetRankPieces(6, "PPPPPPPP");
        SetRankPieces(7, "RNBQKBNR");
        CurrentPlayer = Color.White;
    }

    private void ClearBoard()
    {
        m_Board[k_InvalidSquareIdx] = k_GuardValue;
        for (int idx = 0; idx < k_InvalidSquareIdx; idx = (idx + 9) & ~8)
        {
            m_Board[idx] = k_EmptySquare;
        }

        ForgetKingSquares();
    }

    /// <summary>Places the first eight characters on the rank; "." leaves a square as it is.</summary>
    internal void SetRankPieces(int rank, string rankPieces)
    {
        for (int file = 0; file < 8; file++)
        {
            char c = rankPieces[file];
            if (c == '.')
            {
                continue;
            }

            Color color = char.IsUpper(c) ? Color.White : Color.Black;
            Piece piece = CharToPiece(c, color);
            byte value = (byte)(PieceToBoardValue(piece, color) | (int)color);
            if (piece is Piece.King or Piece.Rook)
            {
                value |= k_VirginMask;
            }

            m_Board[CoordsToIndex0X88(rank, file)] = value;
        }

        ForgetKingSquares();
    }

    /// <summary>Used by position readers: every other change goes through the rules.</summary>
    internal void SetState(Color currentPlayer, int enPassantTargetIdx, int halfMoveCount)
    {
        CurrentPlayer = currentPlayer;
        m_CurrentEnPassantTargetIdx = enPassantTargetIdx;
        m_HalfMoveCountSincePawnMoveOrCapture = halfMoveCount;
    }

    internal void SetVirgin(int idx, bool virgin)
    {
        m_Board[idx] = (byte)(virgin ? m_Board[idx] | k_VirginMask : m_Board[idx] & ~k_VirginMask);
    }

    private static int[][] BuildOffsetsByCode()
    {
        var byCode = new int[8][];
        byCode[0] = [];
        foreach (var (piece, offsets) in s_MovementOffsetsByPiece)
        {
            byCode[(int)piece] = offsets;
        }

        return byCode;
    }
}
