/*
 * Runs the engine through Play at its numbered levels and checks both the limits a level imposes
 * and the moves it must still find. Weaker levels vary their choice through the Random given to
 * the engine, so tests that depend on that choice pass seeded ones. The caller's search limits are
 * set generously where the level's own cap is what should decide.
 */
namespace Brakkon.Engine.Tests;

/// <summary>The levels below full strength: how deep they look, how much they vary, and what none of them misses.</summary>
public class LevelTests
{
    /// <summary>
    /// The second argument of Range is a count, not an end, so this covers the levels only while
    /// the lowest is 1.
    /// </summary>
    public static TheoryData<int> AllLevels => new(Enumerable.Range(EngineLevel.Lowest, EngineLevel.Highest));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_answers_legal_moves_throughout_random_games(int level)
    {
        var engine = new ChessEngine(hashMegabytes: 1, random: new Random(level));
        // Plies 0, 5, 10 and so on are searched, at most 24 of a game's 120. The seed differs by
        // level, so each level gets its own game.
        foreach (var position in Positions.RandomGamePositions(games: 1, seed: 40 + level).Where((_, ply) => ply % 5 == 0))
        {
            var result = engine.Play(position, EngineLevel.Of(level), SearchLimits.ForNodes(4000), CancellationToken.None);

            Assert.True(result.BestMove is EngineMove move && position.LegalMoves().Contains(move), $"level {level}: {result.BestMove} after {string.Join(' ', position.Moves)}");
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_takes_a_mate_in_one(int level)
    {
        var position = EnginePosition.FromFen("6k1/5ppp/8/8/8/8/5PPP/3R2K1 w - -");

        // Several seeds, because a lucky choice could hide a level that sometimes passes over the
        // mate. The rook mates on d8 since the king's own pawns block its way out.
        for (int seed = 0; seed < 5; seed++)
        {
            var result = new ChessEngine(random: new Random(seed)).Play(position, EngineLevel.Of(level), SearchLimits.ForNodes(50_000), CancellationToken.None);

            Assert.Equal("d1d8", result.BestMove?.ToString());
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 4)]
    public void A_low_level_looks_no_deeper_than_it_may(int level, int depth)
    {
        // The limit of 10 lies beyond the caps tested, so the depth reached is the level's own.
        var result = new ChessEngine().Play(EnginePosition.FromFen(Positions.Kiwipete), EngineLevel.Of(level), SearchLimits.ForDepth(10), CancellationToken.None);

        Assert.Equal(depth, result.Depth);
    }

    [Fact]
    public void The_beginner_does_not_always_play_the_same_move()
    {
        var position = EnginePosition.Start();

        // Each engine has another seed, and the set keeps only distinct first moves. Infinite
        // limits still end here because level 1 stops at its own depth.
        var moves = Enumerable.Range(0, 20)
            .Select(seed => new ChessEngine(random: new Random(seed)).Play(position, EngineLevel.Of(1), SearchLimits.Infinite, CancellationToken.None).BestMove)
            .ToHashSet();

        Assert.True(moves.Count >= 3, $"only {string.Join(' ', moves)}");
    }

    [Fact]
    public void The_level_below_the_top_thinks_with_a_share_of_the_nodes()
    {
        var result = new ChessEngine().Play(EnginePosition.FromFen(Positions.Kiwipete), EngineLevel.Of(7), SearchLimits.ForNodes(100_000), CancellationToken.None);

        // The level's Share scales the caller's budget; the extra 512 allows for nodes counted
        // before the search notices it is spent.
        Assert.InRange(result.Nodes, 1, (long)(100_000 * EngineLevel.Of(7).Share) + 512);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 8)]
    public void A_level_number_out_of_range_is_brought_into_it(int asked, int given)
    {
        Assert.Equal(given, EngineLevel.Of(asked).Number);
    }
}
