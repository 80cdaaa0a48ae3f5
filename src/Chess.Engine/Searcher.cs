using System.Diagnostics;

namespace Brakkon.Engine;

/// <summary>
/// Principal variation search: alpha-beta where every move after the first is first tried with a
/// null window and searched again only when it proves better. On top: the hash table, check
/// extensions, null-move pruning, late-move reductions and a quiescence search of captures.
/// </summary>
internal sealed partial class Searcher
{
    private const int k_Infinity = SearchScore.Mate + 1;
    private const int k_CheckEvery = 256;

    private readonly TranspositionTable m_Table;
    private readonly MoveOrdering m_Ordering;
    private readonly MoveList[] m_Lists = new MoveList[SearchBoard.MaxPly + 1];
    private readonly int[,] m_Pv = new int[SearchBoard.MaxPly + 1, SearchBoard.MaxPly + 1];
    private readonly int[] m_PvLength = new int[SearchBoard.MaxPly + 1];

    private SearchBoard m_Board = null!;
    private CancellationToken m_Cancel;
    private Stopwatch m_Clock = new();
    private long m_NodeLimit;
    private TimeSpan m_TimeLimit;
    private long m_Nodes;
    private bool m_Stopped;
    private int m_RootBest;
    private int m_RootBestScore;

    public Searcher(TranspositionTable table, MoveOrdering ordering)
    {
        m_Table = table;
        m_Ordering = ordering;
        for (int i = 0; i < m_Lists.Length; i++)
        {
            m_Lists[i] = new MoveList();
        }
    }

    public long Nodes => m_Nodes;

    public SearchBoard Board => m_Board;

    public bool Stopped => m_Stopped;

    public void Begin(SearchBoard board, Stopwatch clock, long nodeLimit, TimeSpan timeLimit, CancellationToken cancel)
    {
        m_Board = board;
        m_Clock = clock;
        m_NodeLimit = nodeLimit;
        m_TimeLimit = timeLimit;
        m_Cancel = cancel;
        m_Nodes = 0;
        m_Stopped = false;
    }

    /// <summary>
    /// One iteration at the root. Returns false when no root move scored above <paramref name="alpha"/>
    /// (stopped before one did, or every move failed low); otherwise <paramref name="bestMove"/> is the
    /// best move of the moves searched.
    /// </summary>
    public bool SearchRoot(int depth, int alpha, int beta, out int bestMove, out int score)
    {
        m_RootBest = MoveCode.None;
        m_RootBestScore = -k_Infinity;
        score = Negamax(depth, alpha, beta, 0, m_Board.InCheck, allowNull: false);
        bestMove = m_RootBest;
        if (m_Stopped)
        {
            score = m_RootBestScore;
        }

        return m_RootBest != MoveCode.None;
    }

    /// <summary>
    /// Scores every legal root move with a full-window search of <paramref name="depth"/> plies (the
    /// move included), for a level that chooses among the good moves. Empty when stopped.
    /// </summary>
    public List<(int Move, int Score)> ScoreRootMoves(int depth)
    {
        var scored = new List<(int, int)>();
        MoveList list = m_Lists[0];
        MoveGenerator.Generate(m_Board.Board, list, tacticalOnly: false);
        int count = list.Count;
        var moves = list.Moves[..count];
        var promotions = list.Promotions[..count];
        for (int i = 0; i < count; i++)
        {
            if (!m_Board.TryMake(moves[i], promotions[i]))
            {
                continue;
            }

            int score = -Negamax(depth - 1, -k_Infinity, k_Infinity, 1, m_Board.InCheck, allowNull: true);
            m_Board.Unmake();
            if (m_Stopped)
            {
                return [];
            }

            scored.Add((MoveCode.Of(moves[i], promotions[i]), score));
        }

        return scored;
    }

    public IReadOnlyList<EngineMove> PrincipalVariation()
    {
        var line = new EngineMove[m_PvLength[0]];
        for (int i = 0; i < line.Length; i++)
        {
            line[i] = MoveCode.ToMove(m_Pv[0, i]);
        }

        return line;
    }

    private int Negamax(int depth, int alpha, int beta, int ply, bool inCheck, bool allowNull)
    {
        m_PvLength[ply] = 0;
        if (inCheck)
        {
            // A check is searched one ply deeper: the answers are few and the line is often forcing.
            depth++;
        }

        if (depth <= 0)
        {
            return Quiescence(alpha, beta, ply);
        }

        if (++m_Nodes % k_CheckEvery == 0)
        {
            CheckStop();
        }

        if (m_Stopped)
        {
            return 0;
        }

        bool root = ply == 0;
        if (!root)
        {
            if (m_Board.IsRepetition() || m_Board.IsFiftyMoveDraw || Material.IsInsufficient(m_Board.Squares))
            {
                return 0;
            }

            if (ply >= SearchBoard.MaxPly - 1)
            {
                return Evaluation.Evaluate(m_Board.Board);
            }

            // Mate distance: no line from here beats a mate already found nearer the root.
            alpha = Math.Max(alpha, -SearchScore.Mate + ply);
            beta = Math.Min(beta, SearchScore.Mate - ply - 1);
            if (alpha >= beta)
            {
                return alpha;
            }
        }

        bool pvNode = beta - alpha > 1;
        int hashMove = MoveCode.None;
        if (m_Table.TryGet(m_Board.Key, out var entry))
        {
            hashMove = entry.Move;
            if (!pvNode && entry.Depth >= depth)
            {
                int stored = FromTable(entry.Score, ply);
                if (entry.Bound == TranspositionTable.Exact
                    || (entry.Bound == TranspositionTable.LowerBound && stored >= beta)
                    || (entry.Bound == TranspositionTable.UpperBound && stored <= alpha))
                {
                    return stored;
                }
            }
        }

        if (allowNull && !pvNode && !inCheck && depth >= 3 && Material.HasPieces(m_Board.Squares, m_Board.SideToMove)
            && Evaluation.Evaluate(m_Board.Board) >= beta)
        {
            // Passing is never good enough to refute a move unless the position is already won:
            // if we still stand above beta after passing, a real move will too. Not in check (passing
            // would be illegal) and not without pieces (zugzwang is common in pawn endings).
            int reduction = depth >= 6 ? 3 : 2;
            m_Board.MakeNull();
            int nullScore = -Negamax(depth - 1 - reduction, -beta, -beta + 1, ply + 1, inCheck: false, allowNull: false);
            m_Board.UnmakeNull();
            if (m_Stopped)
            {
                return 0;
            }

            if (nullScore >= beta)
            {
                return nullScore >= SearchScore.MateBound ? beta : nullScore;
            }
        }

        MoveList list = m_Lists[ply];
        MoveGenerator.Generate(m_Board.Board, list, tacticalOnly: false);
        m_Ordering.Score(list, hashMove, ply);

        int bestScore = -k_Infinity;
        int bestMove = MoveCode.None;
        int originalAlpha = alpha;
        int legal = 0;
        for (int i = 0; i < list.Count; i++)
        {
            list.PickBest(i);
            Move move = list.Moves[i];
            Piece promotion = list.Promotions[i];
            if (!m_Board.TryMake(move, promotion))
            {
                continue;
            }

            legal++;
            int code = MoveCode.Of(move, promotion);
            bool quiet = move.CapturedValue == Chessboard.k_EmptySquare && promotion == Piece.None;
            bool givesCheck = m_Board.InCheck;
            int score;
            if (legal == 1)
            {
                score = -Negamax(depth - 1, -beta, -alpha, ply + 1, givesCheck, allowNull: true);
            }
            else
            {
                int reduction = 0;
                if (depth >= 3 && legal > 3 && quiet && !inCheck && !givesCheck && !m_Ordering.IsKiller(code, ply))
                {
                    reduction = legal > 10 && depth >= 6 ? 2 : 1;
                }

                score = -Negamax(depth - 1 - reduction, -alpha - 1, -alpha, ply + 1, givesCheck, allowNull: true);
                if (score > alpha && reduction > 0)
                {
                    score = -Negamax(depth - 1, -alpha - 1, -alpha, ply + 1, givesCheck, allowNull: true);
                }

                if (score > alpha && score < beta)
                {
                    score = -Negamax(depth - 1, -beta, -alpha, ply + 1, givesCheck, allowNull: true);
                }
            }

            m_Board.Unmake();
            if (m_Stopped)
            {
                return 0;
            }

            if (score > bestScore)
            {
                bestScore = score;
                bestMove = code;
                if (score > alpha)
                {
                    // At the root only a move proven better than the window's floor may become the
                    // answer: below it a score is only a bound, and a search stopped there keeps the
                    // last depth's move.
                    if (root)
                    {
                        m_RootBest = code;
                        m_RootBestScore = score;
                    }

                    alpha = score;
                    UpdatePv(ply, code);
                    if (score >= beta)
                    {
                        if (quiet)
                        {
                            m_Ordering.OnQuietCutoff(move, code, ply, depth);
                        }

                        break;
                    }
                }
            }
        }

        if (legal == 0)
        {
            return inCheck ? -SearchScore.Mate + ply : 0;
        }

        byte bound = bestScore >= beta ? TranspositionTable.LowerBound
            : bestScore > originalAlpha ? TranspositionTable.Exact
            : TranspositionTable.UpperBound;
        m_Table.Store(m_Board.Key, bestMove, ToTable(bestScore, ply), depth, bound);
        return bestScore;
    }

    private void UpdatePv(int ply, int code)
    {
        m_Pv[ply, ply] = code;
        int childLength = m_PvLength[ply + 1];
        for (int i = ply + 1; i < childLength; i++)
        {
            m_Pv[ply, i] = m_Pv[ply + 1, i];
        }

        m_PvLength[ply] = Math.Max(ply + 1, childLength);
    }

    private void CheckStop()
    {
        if (m_Cancel.IsCancellationRequested || m_Nodes >= m_NodeLimit || m_Clock.Elapsed >= m_TimeLimit)
        {
            m_Stopped = true;
        }
    }

    // Mate scores are stored as distances from the node, not from the root, so they stay true when
    // the position is met again at another ply.
    private static int ToTable(int score, int ply) =>
        score >= SearchScore.MateBound ? score + ply : score <= -SearchScore.MateBound ? score - ply : score;

    private static int FromTable(int score, int ply) =>
        score >= SearchScore.MateBound ? score - ply : score <= -SearchScore.MateBound ? score + ply : score;
}
