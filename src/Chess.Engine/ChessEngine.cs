using System.Diagnostics;

namespace Brakkon.Engine;

/// <summary>
/// A chess player that thinks by iterative deepening: depth 1, 2, 3 … until a limit or a cancel
/// stops it, each depth seeded by what the last one found. Meant for a worker thread: one search at
/// a time per engine; the hash table and move history carry over from move to move of one game.
/// </summary>
public sealed class ChessEngine
{
    public const int DefaultHashMegabytes = 16;

    private const int k_AspirationWindow = 40;

    private readonly TranspositionTable m_Table;
    private readonly MoveOrdering m_Ordering = new();
    private readonly Searcher m_Searcher;
    private readonly Random m_Random;
    private int m_Thinking;

    /// <param name="hashMegabytes">The size of the hash table.</param>
    /// <param name="random">Where the lower levels draw their choices from; a seeded one repeats a game exactly.</param>
    public ChessEngine(int hashMegabytes = DefaultHashMegabytes, Random? random = null)
    {
        m_Table = new TranspositionTable(hashMegabytes);
        m_Searcher = new Searcher(m_Table, m_Ordering);
        m_Random = random ?? new Random();
    }

    /// <summary>Forgets what earlier searches learnt: for a new game.</summary>
    public void NewGame()
    {
        m_Table.Clear();
        m_Ordering.Clear();
    }

    /// <summary>
    /// Searches the position until a limit is reached or <paramref name="cancel"/> fires, and answers
    /// the best move found. <paramref name="info"/> hears of every completed depth, on this thread.
    /// A cancel answers within a few hundred nodes, with the best move of the depths completed (or,
    /// before the first is, the first legal move generated).
    /// </summary>
    public SearchResult Think(EnginePosition position, SearchLimits limits, CancellationToken cancel, Action<SearchInfo>? info = null) =>
        Play(position, EngineLevel.Full, limits, cancel, info);

    /// <summary>
    /// As <see cref="Think"/>, playing at <paramref name="level"/>: it looks no deeper than the level
    /// allows, and below the top levels picks among the good moves at random, the better ones more often.
    /// </summary>
    public SearchResult Play(EnginePosition position, EngineLevel level, SearchLimits limits, CancellationToken cancel, Action<SearchInfo>? info = null)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(limits);
        if (Interlocked.Exchange(ref m_Thinking, 1) != 0)
        {
            throw new InvalidOperationException("This engine is already thinking; give each thread its own engine.");
        }

        try
        {
            return Search(position, level.Narrow(limits), cancel, info, level);
        }
        finally
        {
            Volatile.Write(ref m_Thinking, 0);
        }
    }

    private SearchResult Search(EnginePosition position, SearchLimits limits, CancellationToken cancel, Action<SearchInfo>? info, EngineLevel level)
    {
        var clock = Stopwatch.StartNew();
        var board = new SearchBoard(position.Replay(out var earlierKeys), earlierKeys);
        IReadOnlyList<EngineMove> legal = position.LegalMoves();
        if (legal.Count == 0)
        {
            int score = board.InCheck ? -SearchScore.Mate : 0;
            return new SearchResult(null, SearchScore.FromInternal(score), 0, 0, clock.Elapsed, []);
        }

        m_Table.NewSearch();
        m_Ordering.Age();
        int maxDepth = Math.Clamp(limits.Depth ?? SearchBoard.MaxPly - 1, 1, SearchBoard.MaxPly - 1);
        TimeSpan timeLimit = limits.Time ?? TimeSpan.MaxValue;
        m_Searcher.Begin(board, clock, limits.Nodes ?? long.MaxValue, timeLimit, cancel);

        EngineMove best = legal[0];
        int bestScore = 0;
        int completedDepth = 0;
        IReadOnlyList<EngineMove> pv = [best];
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            if (!SearchDepth(depth, bestScore, out int move, out int score))
            {
                break;
            }

            var found = MoveCode.ToMove(move);
            bestScore = score;
            if (m_Searcher.Stopped)
            {
                // A depth cut short still searched its best move to the end; when that is a new move,
                // the rest of its line is not known.
                if (found != best)
                {
                    best = found;
                    pv = [best];
                }

                break;
            }

            best = found;

            completedDepth = depth;
            pv = m_Searcher.PrincipalVariation();
            if (pv.Count == 0 || pv[0] != best)
            {
                pv = [best];
            }

            info?.Invoke(new SearchInfo(depth, SearchScore.FromInternal(score), m_Searcher.Nodes, clock.Elapsed, pv));
            if (ShouldStopAfter(depth, score, legal.Count, limits, clock.Elapsed))
            {
                break;
            }
        }

        var result = new SearchResult(best, SearchScore.FromInternal(bestScore), completedDepth, m_Searcher.Nodes, clock.Elapsed, pv);
        return level.MakesMistakes && completedDepth > 0 && legal.Count > 1 ? ChooseAmongGoodMoves(result, level, limits, clock, cancel) : result;
    }

    /// <summary>
    /// Scores every move as deep as the search went and draws one of those close to the best. Stopped
    /// before every move is scored, the level plays the best move it found.
    /// </summary>
    private SearchResult ChooseAmongGoodMoves(SearchResult result, EngineLevel level, SearchLimits limits, Stopwatch clock, CancellationToken cancel)
    {
        long nodes = result.Nodes;
        m_Searcher.Begin(m_Searcher.Board, clock, limits.Nodes is long budget ? Math.Max(1, budget - nodes) : long.MaxValue, limits.Time ?? TimeSpan.MaxValue, cancel);
        var scored = m_Searcher.ScoreRootMoves(result.Depth);
        nodes += m_Searcher.Nodes;
        if (scored.Count == 0)
        {
            return result with { Nodes = nodes, Elapsed = clock.Elapsed };
        }

        int best = scored.Max(m => m.Score);
        var candidates = scored.Where(m => m.Score >= best - level.Margin).ToList();
        double[] weights = [.. candidates.Select(m => Math.Exp((m.Score - best) / (double)level.Spread))];
        double draw = m_Random.NextDouble() * weights.Sum();
        int chosen = 0;
        while (chosen < candidates.Count - 1 && draw >= weights[chosen])
        {
            draw -= weights[chosen];
            chosen++;
        }

        var move = MoveCode.ToMove(candidates[chosen].Move);
        return new SearchResult(move, SearchScore.FromInternal(candidates[chosen].Score), result.Depth, nodes, clock.Elapsed, [move]);
    }

    /// <summary>One depth, first in a narrow window around the last score, widened when the score falls outside.</summary>
    private bool SearchDepth(int depth, int lastScore, out int move, out int score)
    {
        int window = k_AspirationWindow;
        int alpha = depth >= 5 ? lastScore - window : -SearchScore.Mate - 1;
        int beta = depth >= 5 ? lastScore + window : SearchScore.Mate + 1;
        while (true)
        {
            bool found = m_Searcher.SearchRoot(depth, alpha, beta, out move, out score);
            if (m_Searcher.Stopped)
            {
                return found;
            }

            if (score <= alpha)
            {
                alpha = Math.Max(-SearchScore.Mate - 1, alpha - window);
            }
            else if (score >= beta)
            {
                beta = Math.Min(SearchScore.Mate + 1, beta + window);
            }
            else
            {
                return found;
            }

            window *= 4;
        }
    }

    private static bool ShouldStopAfter(int depth, int score, int legalMoves, SearchLimits limits, TimeSpan elapsed)
    {
        if (limits.Time is TimeSpan time)
        {
            // A next depth costs several times the last: not worth starting past half the time.
            if (elapsed > time / 2 || legalMoves == 1)
            {
                return true;
            }
        }

        // A mate found within the depth searched will not get better by looking deeper.
        int mateDistance = SearchScore.Mate - Math.Abs(score);
        return Math.Abs(score) >= SearchScore.MateBound && mateDistance < depth && limits.Depth is null;
    }
}
