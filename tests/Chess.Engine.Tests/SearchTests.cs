/*
 * Runs full-strength searches through Think under depth, node and endless limits and checks that
 * the answer is legal and the limit is kept. Endless searches run on a pool task, because only the
 * token ends them and the test's own thread has to cancel it. The progress callback, called as
 * depths complete, tells those tests how far the search has come.
 */
namespace Brakkon.Engine.Tests;

/// <summary>The search always answers a legal move: under every kind of limit, and when stopped.</summary>
public class SearchTests
{
    [Theory]
    [MemberData(nameof(Positions.PerftFens), MemberType = typeof(Positions))]
    public void Answers_a_legal_move_in_every_perft_position(string fen)
    {
        var position = EnginePosition.FromFen(fen);

        var result = new ChessEngine().Think(position, SearchLimits.ForDepth(4), CancellationToken.None);

        Assert.Contains(result.BestMove!.Value, position.LegalMoves());
        Assert.Equal(4, result.Depth);
    }

    [Fact]
    public void Answers_a_legal_move_in_every_position_of_random_games()
    {
        // One engine for all, as in a game: what the hash table keeps from one position must never
        // bring an illegal move into another.
        var engine = new ChessEngine(hashMegabytes: 1);
        // Positions follow one another within a game, so entries stored for one are likely to be
        // met again in the next.
        foreach (var position in Positions.RandomGamePositions(games: 6, seed: 5))
        {
            var result = engine.Think(position, SearchLimits.ForNodes(3000), CancellationToken.None);

            // The pattern also fails on a null move, so a missing answer gives the message with
            // the game's moves instead of an exception.
            Assert.True(result.BestMove is EngineMove move && position.LegalMoves().Contains(move), $"{result.BestMove} after {string.Join(' ', position.Moves)}");
        }
    }

    [Fact]
    public void A_search_cancelled_before_it_starts_still_answers_a_legal_move()
    {
        var position = EnginePosition.FromFen(Positions.Kiwipete);

        // The token is cancelled from the start and the limits never end the search, so a move
        // must be available even if no depth was completed.
        var result = new ChessEngine().Think(position, SearchLimits.Infinite, new CancellationToken(canceled: true));

        Assert.Contains(result.BestMove!.Value, position.LegalMoves());
    }

    [Fact]
    public async Task An_endless_search_stops_when_cancelled_and_answers_a_legal_move()
    {
        var position = EnginePosition.FromFen(Positions.Kiwipete);
        var engine = new ChessEngine();
        using var cancel = new CancellationTokenSource();
        var depths = new List<int>();

        var thinking = Task.Run(() => engine.Think(position, SearchLimits.Infinite, cancel.Token, info => depths.Add(info.Depth)));
        // Waits until three depths are reported, so the cancel lands in a running search. The
        // result of the wait is not checked; the depth assertion below decides.
        SpinWait.SpinUntil(() => Volatile.Read(ref depths) is { Count: >= 3 }, TimeSpan.FromSeconds(30));
        cancel.Cancel();
        // A search that ignores the token ends in a TimeoutException here instead of hanging the
        // run.
        var result = await thinking.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Contains(result.BestMove!.Value, position.LegalMoves());
        Assert.True(result.Depth >= 3);
    }

    [Fact]
    public void A_node_budget_ends_the_search_within_a_few_hundred_nodes_of_it()
    {
        var result = new ChessEngine().Think(EnginePosition.FromFen(Positions.Kiwipete), SearchLimits.ForNodes(20_000), CancellationToken.None);

        // The lower bound matters too: the search must use its whole budget, and may overrun it by
        // at most 512 nodes.
        Assert.InRange(result.Nodes, 20_000, 20_000 + 512);
    }

    [Fact]
    public void Reports_each_completed_depth_in_order_with_a_line_that_starts_with_its_best_move()
    {
        var reports = new List<SearchInfo>();

        var result = new ChessEngine().Think(EnginePosition.Start(), SearchLimits.ForDepth(6), CancellationToken.None, reports.Add);

        // No depth may be skipped, repeated or reported late, and the last report must agree with
        // the returned move.
        Assert.Equal([1, 2, 3, 4, 5, 6], reports.Select(r => r.Depth));
        Assert.All(reports, r => Assert.NotEmpty(r.PrincipalVariation));
        Assert.Equal(result.BestMove, reports[^1].PrincipalVariation[0]);
    }

    [Fact]
    public async Task A_second_search_at_once_on_the_same_engine_is_refused()
    {
        var engine = new ChessEngine();
        using var cancel = new CancellationTokenSource();
        using var started = new ManualResetEventSlim();
        var thinking = Task.Run(() => engine.Think(EnginePosition.Start(), SearchLimits.Infinite, cancel.Token, _ => started.Set()));
        // The first report proves the search is under way, so the second call overlaps it.
        started.Wait(TimeSpan.FromSeconds(30));

        Assert.Throws<InvalidOperationException>(() => engine.Think(EnginePosition.Start(), SearchLimits.ForDepth(1), CancellationToken.None));

        // The first search has no limit of its own, so it must be cancelled before it is awaited.
        // Awaiting it also keeps the token source and event alive until the search is done with
        // them.
        cancel.Cancel();
        await thinking.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
