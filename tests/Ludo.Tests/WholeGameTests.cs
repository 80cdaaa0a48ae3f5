/*
 * Plays seeded random Ludo games to the end and checks the rules after every applied move. The
 * loop rolls, asks the position for its legal moves, picks one at random and applies it. CheckMove
 * compares the old position with the outcome before the loop adopts the new one. A seat without a
 * move passes, and a seat granted an extra roll stays in turn. Play stops when one seat is left
 * unfinished, and the finish order and the winner are checked last.
 */
namespace QuorveMenu.Rules.Tests;

public class WholeGameTests
{
    // Enough for any game: a seat that cannot move passes, so a game of random moves ends in a few thousand rolls.
    private const int MaxRolls = 100_000;

    /// <summary>
    /// Crosses three tables with five seeds, so fifteen games run and a failure names the table and
    /// seed it came from.
    /// </summary>
    public static TheoryData<string, int> Games()
    {
        var data = new TheoryData<string, int>();
        foreach (string table in new[] { "two", "four", "six" })
        {
            foreach (int seed in new[] { 1, 2, 3, 17, 2024 })
            {
                data.Add(table, seed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_of_random_moves_keeps_the_rules_until_every_seat_but_one_is_home(string table, int seed)
    {
        LudoRules rules = Tables.Named(table);
        // The seed fixes both the rolls and the choice of moves, so a failing case replays the
        // same game as long as the draws keep their order.
        var random = new Random(seed);
        LudoPosition position = LudoPosition.Start(rules);
        int seat = rules.Seats[0];
        int rolls = 0, captures = 0;
        while (position.FinishOrder.Count < rules.Seats.Count - 1)
        {
            Assert.True(++rolls < MaxRolls, $"no end after {MaxRolls} rolls");
            int roll = random.Next(1, 7);
            IReadOnlyList<LudoMove> moves = position.LegalMoves(seat, roll);
            Assert.All(moves, m => Assert.InRange(m.To, 0, LudoTopology.LastPosition));
            if (moves.Count == 0)
            {
                // A piece in base can come out on any roll, so a seat is stuck only when its open
                // pieces would all overshoot. Finished pieces pass this check too, since the last
                // position plus any roll lies beyond the end.
                Assert.True(position.PiecesOf(seat).All(p => p.IsOpen && p.Position + roll > LudoTopology.LastPosition));
                seat = position.SeatAfter(seat);
                continue;
            }

            LudoMove move = moves[random.Next(moves.Count)];
            LudoMoveOutcome outcome = position.Apply(move);
            CheckMove(position, outcome);
            captures += outcome.Captured.Count;
            position = outcome.Position;
            if (!outcome.ExtraRoll)
            {
                seat = position.SeatAfter(seat);
            }
        }

        Assert.True(captures > 0, "a whole game without a capture tests little");
        int last = Assert.Single(rules.Seats, s => !position.HasFinished(s));
        Assert.DoesNotContain(last, position.FinishOrder);
        Assert.Equal(rules.Seats.Count - 1, position.FinishOrder.Distinct().Count());
        // Where reaching home does not decide the game, the winner stays null even though the
        // finish order is filled.
        Assert.Equal(rules.HomeDecidesGame ? position.FinishOrder[0] : null, position.Winner);
    }

    private static void CheckMove(LudoPosition before, LudoMoveOutcome outcome)
    {
        LudoRules rules = before.Rules;
        LudoTopology topology = rules.Topology;
        LudoPosition after = outcome.Position;
        LudoMove move = outcome.Move;
        int landing = topology.SquareAt(move.Seat, move.To);

        Assert.Equal(LudoPiecePlace.OnPath(move.To), after.PieceAt(move.Seat, move.Piece));
        // Coming out of base uses up one pip: a roll of 4 walks 3 steps and a roll of 1 walks
        // none.
        Assert.Equal(move.LeavesBase ? move.Roll - 1 : move.Roll, move.Steps);

        // Every piece is in base at 0 or on its path; only the mover and the captured changed.
        var captured = outcome.Captured.Select(c => c.Piece).ToHashSet();
        foreach (int seat in rules.Seats)
        {
            Assert.Equal(LudoRules.PiecesPerSeat, after.PiecesOf(seat).Count);
            for (int piece = 0; piece < LudoRules.PiecesPerSeat; piece++)
            {
                LudoPiecePlace place = after.PieceAt(seat, piece);
                Assert.InRange(place.Position, 0, LudoTopology.LastPosition);
                Assert.True(place.IsOpen || place.Position == 0);
                var id = new LudoPieceId(seat, piece);
                // A captured piece must have stood on the landing square before the move and
                // belong to another seat. A piece that neither moved nor was captured must be
                // unchanged.
                if (captured.Contains(id))
                {
                    Assert.True(place.IsInBase);
                    Assert.Equal(landing, before.SquareOf(seat, piece));
                    Assert.NotEqual(move.Seat, seat);
                }
                else if (id != move.PieceId)
                {
                    Assert.Equal(before.PieceAt(seat, piece), place);
                }
            }

            Assert.True(after.FinishedPieces(seat) >= before.FinishedPieces(seat));
        }

        // Nobody else is left where the move ended unless the square is safe.
        bool othersStayed = after.PiecesOn(landing).Any(p => p.Seat != move.Seat);
        Assert.Equal(!topology.Captures(landing) && before.PiecesOn(landing).Any(p => p.Seat != move.Seat), othersStayed);
        // A capture clears the square, so two rival pieces standing there give a count of 2, while
        // on a safe square the count is 0.
        Assert.Equal(topology.Captures(landing) ? before.PiecesOn(landing).Count(p => p.Seat != move.Seat) : 0, captured.Count);

        // No two colours share a square that captures.
        for (int square = 0; square < topology.LoopLength; square++)
        {
            if (topology.Captures(square))
            {
                Assert.True(after.PiecesOn(square).Select(p => p.Seat).Distinct().Count() <= 1, $"two colours on square {square}");
            }
        }

        bool home = move.To == LudoTopology.LastPosition;
        Assert.Equal(home, outcome.ReachedHome);
        // A roll of 3 earns another turn by a capture, or by reaching home where the rules grant
        // it. A six earns one in any case.
        Assert.Equal(move.Roll == 6 || captured.Count > 0 || (home && rules.HomeEarnsExtraRoll), outcome.ExtraRoll);
        Assert.Equal(home && after.HasFinished(move.Seat), outcome.AllHome);
    }
}
