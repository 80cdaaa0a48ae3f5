/*
 * Runs a real chess engine through one scenario: an endless search is cancelled and a depth-1
 * search started before a frame passes. Both callbacks write to one list, and the loop that ticks
 * the runtime lets answers in, so the list shows which search answered and on which thread.
 */
using System.Diagnostics;
using Brakkon;
using Brakkon.Engine;
using Quorve.Platform;

namespace Quorve.Game.Tests.Chess;

/// <summary>The computer's worker: answers come back on the frame, a cancelled search's never does, and a new search may follow a cancel at once.</summary>
public sealed class ComputerThinkerTests
{
    [Fact]
    public void A_search_started_right_after_a_cancel_answers_and_the_cancelled_one_never_does()
    {
        using var runtime = new Runtime(new RuntimeOptions { Store = new MemorySettingsStore() });
        using var thinker = new ComputerThinker(runtime, new ChessEngine());
        var answers = new List<(string Search, SearchResult Result, int Thread)>();
        EngineMove e4 = EngineMove.Parse("e2e4")!.Value;

        thinker.Think([], EngineLevel.Full, SearchLimits.Infinite, r => answers.Add(("endless", r, Environment.CurrentManagedThreadId)));
        // Kept before Cancel and the second Think, so the task checked at the end is the endless
        // search's own.
        Task endless = thinker.Search;
        thinker.Cancel();
        Assert.False(thinker.IsThinking);
        thinker.Think([e4], EngineLevel.Of(1), SearchLimits.ForDepth(1), r => answers.Add(("shallow", r, Environment.CurrentManagedThreadId)));
        Assert.True(thinker.IsThinking);

        var waited = Stopwatch.StartNew();
        // After 20 s without an answer the loop gives up, and the empty list then fails
        // Assert.Single.
        while (answers.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            runtime.Tick(Runtime.DefaultFrame);
            Thread.Sleep(1);
        }

        Assert.True(endless.IsCompleted, "the cancelled search ended");
        (string search, SearchResult result, int thread) = Assert.Single(answers);
        Assert.Equal("shallow", search);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.False(thinker.IsThinking);
        // The shallow search began after e2e4, so its move has to be one of Black's replies there.
        EnginePosition position = EnginePosition.Start();
        position.TryPlay(e4);
        Assert.Contains(Assert.NotNull(result.BestMove), position.LegalMoves());
    }
}
