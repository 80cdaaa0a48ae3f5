using Brakkon.Engine;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// The computer's thinking, off the frame: each search runs on a worker thread on a position of its
/// own, and its answer comes back through the runtime's queue, so the frame never waits for the engine
/// and the worker never touches a scene object. A cancelled search's answer is dropped.
/// </summary>
public sealed class ComputerThinker : IDisposable
{
    private readonly Runtime m_Runtime;
    private readonly ChessEngine m_Engine;
    private CancellationTokenSource? m_Cancel;
    private int m_Generation;

    public ComputerThinker(Runtime runtime, ChessEngine engine)
    {
        m_Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        m_Engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Whether a search is running whose answer is still wanted.</summary>
    public bool IsThinking => m_Cancel is not null;

    /// <summary>The last search's worker; it ends soon after a cancel.</summary>
    public Task Search { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Starts thinking about the game of these moves from the initial position; <paramref name="answer"/>
    /// runs on the frame with the result, unless the search was cancelled first.
    /// </summary>
    public void Think(IReadOnlyList<EngineMove> moves, EngineLevel level, SearchLimits limits, Action<SearchResult> answer)
    {
        ArgumentNullException.ThrowIfNull(moves);
        ArgumentNullException.ThrowIfNull(answer);
        Cancel();
        var cancel = new CancellationTokenSource();
        m_Cancel = cancel;
        int generation = ++m_Generation;
        EnginePosition position = EnginePosition.Start();
        foreach (EngineMove move in moves)
        {
            position.TryPlay(move);
        }

        // One engine thinks once at a time: a search just cancelled is let finish before the next starts.
        Task previous = Search;
        Search = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            SearchResult result = SearchSafely(position, level, limits, cancel.Token);
            // The source is let go on the frame, where it is cancelled: never while a cancel may reach it.
            m_Runtime.Post(() =>
            {
                bool wanted = generation == m_Generation && !cancel.IsCancellationRequested;
                if (m_Cancel == cancel)
                {
                    m_Cancel = null;
                }

                cancel.Dispose();
                if (wanted)
                {
                    answer(result);
                }
            });
        });
    }

    /// <summary>Stops the running search, if any; its answer never arrives.</summary>
    public void Cancel()
    {
        m_Generation++;
        m_Cancel?.Cancel();
        m_Cancel = null;
    }

    public void Dispose() => Cancel();

    /// <summary>The engine's move; should the engine fail, the first legal move, so the game goes on and the fault is logged.</summary>
    private SearchResult SearchSafely(EnginePosition position, EngineLevel level, SearchLimits limits, CancellationToken cancel)
    {
        try
        {
            return m_Engine.Play(position, level, limits, cancel);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_Runtime.Post(() => m_Runtime.Log.Error("The computer's search failed: " + e));
            IReadOnlyList<EngineMove> legal = position.LegalMoves();
            return new SearchResult(legal.Count > 0 ? legal[0] : null, default, 0, 0, TimeSpan.Zero, []);
        }
    }
}
