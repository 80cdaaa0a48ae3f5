namespace Brakkon.Engine;

/// <summary>
/// A game as the engine is given it: where it started and the moves played since. The engine keeps
/// the moves, not only the squares, so it knows which positions have stood on the board already
/// (a repetition is a draw it may aim for or must avoid).
/// </summary>
public sealed class EnginePosition
{
    private readonly string? m_StartFen;
    private readonly Chessboard m_Board;
    private readonly List<EngineMove> m_Moves = [];

    private EnginePosition(string? startFen)
    {
        m_StartFen = startFen;
        m_Board = startFen is null ? new Chessboard() : FenReader.Read(startFen);
    }

    /// <summary>The initial position, White to move.</summary>
    public static EnginePosition Start() => new(null);

    /// <summary>
    /// A position in Forsyth-Edwards notation; <see cref="FormatException"/> when it is not one, or is
    /// one no game can reach: not one king a side, a pawn on the first or last rank, or the side that
    /// has just moved left in check. The search relies on all three.
    /// </summary>
    public static EnginePosition FromFen(string fen)
    {
        ArgumentNullException.ThrowIfNull(fen);
        var position = new EnginePosition(fen);
        if (ReachabilityFault(position.m_Board) is string fault)
        {
            throw new FormatException($"{fault}: \"{fen}\"");
        }

        return position;
    }

    public Color SideToMove => m_Board.CurrentPlayer;

    public IReadOnlyList<EngineMove> Moves => m_Moves;

    /// <summary>Plays the move if it is legal here; a pawn reaching the last rank must name its piece.</summary>
    public bool TryPlay(EngineMove move)
    {
        if (!m_Board.TryMove(move.StartIdx, move.TargetIdx, move.Promotion, out _))
        {
            return false;
        }

        m_Moves.Add(move);
        return true;
    }

    /// <summary>Every legal move of the side to move.</summary>
    public IReadOnlyList<EngineMove> LegalMoves()
    {
        var moves = new List<EngineMove>();
        var board = new SearchBoard(Replay(out _), []);
        var list = new MoveList();
        MoveGenerator.Generate(board.Board, list, tacticalOnly: false);
        for (int i = 0; i < list.Count; i++)
        {
            if (board.TryMake(list.Moves[i], list.Promotions[i]))
            {
                board.Unmake();
                moves.Add(new EngineMove(list.Moves[i].StartIdx, list.Moves[i].TargetIdx, list.Promotions[i]));
            }
        }

        return moves;
    }

    private static string? ReachabilityFault(Chessboard board)
    {
        int whiteKings = 0;
        int blackKings = 0;
        for (int rank = 0; rank < 8; rank++)
        {
            for (int file = 0; file < 8; file++)
            {
                var (piece, color) = board.GetPiece(rank, file);
                if (piece == Piece.King)
                {
                    _ = color == Color.White ? whiteKings++ : blackKings++;
                }
                else if (Chessboard.IsPawn(piece) && rank is 0 or 7)
                {
                    return "a pawn stands on the first or last rank";
                }
            }
        }

        if (whiteKings != 1 || blackKings != 1)
        {
            return "each side needs exactly one king";
        }

        return board.IsInCheck(SearchBoard.Opponent(board.CurrentPlayer), out _) ? "the side not to move is in check" : null;
    }

    /// <summary>
    /// A board of its own for one search, so the game's board is never touched from another thread,
    /// with the keys of the positions that stood before, oldest first.
    /// </summary>
    internal Chessboard Replay(out List<ulong> earlierKeys)
    {
        var board = m_StartFen is null ? new Chessboard() : FenReader.Read(m_StartFen);
        earlierKeys = [];
        foreach (EngineMove move in m_Moves)
        {
            earlierKeys.Add(SearchBoard.ComputeKey(board));
            board.TryMove(move.StartIdx, move.TargetIdx, move.Promotion, out _);
        }

        return board;
    }
}
