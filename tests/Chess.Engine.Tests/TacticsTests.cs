namespace Brakkon.Engine.Tests;

/// <summary>
/// The suite's positions, each answered with its known move within a few seconds. As test-suite
/// runners do, a position counts as solved once the move has come out best at two depths in a row,
/// so a solved position does not wait for the whole time.
/// </summary>
[Collection(nameof(TacticsTests))]
[CollectionDefinition(nameof(TacticsTests), DisableParallelization = true)]
public class TacticsTests
{
    // Several times what the engine needs on a quiet machine (see bench/ChessEngine); the tests
    // share the machine with builds.
    private static readonly TimeSpan s_TimeLimit = TimeSpan.FromSeconds(5);

    public static TheoryData<string> Names => new(TacticsSuite.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Finds_the_known_best_move(string name)
    {
        var position = TacticsSuite.All.Single(p => p.Name == name);

        using var solved = new CancellationTokenSource();
        int depthsInARow = 0;
        var result = new ChessEngine().Think(EnginePosition.FromFen(position.Fen), SearchLimits.ForTime(s_TimeLimit), solved.Token, info =>
        {
            depthsInARow = info.PrincipalVariation[0].ToString() == position.BestMove ? depthsInARow + 1 : 0;
            if (depthsInARow >= 2 && (position.MateIn is null || info.Score.MateIn == position.MateIn))
            {
                solved.Cancel();
            }
        });

        Assert.Equal(position.BestMove, result.BestMove?.ToString());
        if (position.MateIn is int mate)
        {
            Assert.Equal(mate, result.Score.MateIn);
            AssertLineMates(position.Fen, result.PrincipalVariation, mate);
        }
    }

    [Fact]
    public void Sees_that_it_is_mated_and_reports_no_move()
    {
        var result = new ChessEngine().Think(EnginePosition.FromFen("3R2k1/5ppp/8/8/8/8/5PPP/6K1 b - -"), SearchLimits.ForDepth(3), CancellationToken.None);

        Assert.Null(result.BestMove);
        Assert.Equal(0, result.Score.MateIn);
    }

    [Fact]
    public void Scores_stalemate_as_a_draw_and_reports_no_move()
    {
        var result = new ChessEngine().Think(EnginePosition.FromFen("7k/5Q2/6K1/8/8/8/8/8 b - -"), SearchLimits.ForDepth(3), CancellationToken.None);

        Assert.Null(result.BestMove);
        Assert.Equal(new SearchScore(0, null), result.Score);
    }

    [Fact]
    public void Does_not_stalemate_a_bare_king_when_a_mate_is_there()
    {
        // Queen and king against king: most queen moves to the seventh rank stalemate.
        var result = new ChessEngine().Think(EnginePosition.FromFen("7k/8/5K2/8/8/8/8/6Q1 w - -"), SearchLimits.ForDepth(6), CancellationToken.None);

        Assert.NotNull(result.Score.MateIn);
        Assert.True(result.Score.MateIn > 0);
    }

    /// <summary>The line the engine gives mates by the rules in exactly that many moves.</summary>
    private static void AssertLineMates(string fen, IReadOnlyList<EngineMove> line, int mateIn)
    {
        Assert.True(line.Count >= (2 * mateIn) - 1, $"line {string.Join(' ', line)} is too short for a mate in {mateIn}");
        var board = FenReader.Read(fen);
        MoveResult result = MoveResult.None;
        for (int i = 0; i < (2 * mateIn) - 1; i++)
        {
            Assert.True(board.TryMove(line[i].StartIdx, line[i].TargetIdx, line[i].Promotion, out result), $"{line[i]} is not legal");
        }

        Assert.True(result is MoveResult.WhiteCheckmated or MoveResult.BlackCheckmated, $"{string.Join(' ', line)} does not mate");
    }
}
