using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Online.Tests;

/// <summary>The table's judgement of rolls and moves, on its own: the turn, one roll at a time, and the legal move of that roll.</summary>
public sealed class LudoRefereeTests
{
    private const int Ann = 1;
    private const int Bob = 2;

    // Ann is red (colour 0) and Bob blue (colour 1) at a table of four.
    private static TableReferee InTurn(int actor)
    {
        var referee = new TableReferee(LudoRules.FourSeats);
        referee.TurnNamed(actor);
        return referee;
    }

    public static TheoryData<string, Func<TableReferee, string?>, string?> Rolls => new()
    {
        { "a roll of 1 in the seat's turn", r => r.Roll(Ann, 1), null },
        { "a roll of 6 in the seat's turn", r => r.Roll(Ann, 6), null },
        { "a roll of 0", r => r.Roll(Ann, 0), "a roll of 0" },
        { "a roll of 7", r => r.Roll(Ann, 7), "a roll of 7" },
        { "a roll out of turn", r => r.Roll(Bob, 3), "it is not that seat's turn" },
        { "a second roll before a move", r => r.Roll(Ann, 2) ?? r.Roll(Ann, 5), "that seat has already rolled this turn" },
        { "a roll again after the move it earned", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5) ?? r.Roll(Ann, 4), null },
        { "the same seat named again keeps its roll", r => r.Roll(Ann, 4) ?? Named(r, Ann) ?? r.Roll(Ann, 2), "that seat has already rolled this turn" },
        { "a third roll after a six and a move that earned nothing", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5) ?? r.Roll(Ann, 3) ?? Moved(r, Ann, 0, 5, 3) ?? r.Roll(Ann, 2), "that seat's move earned no other roll this turn" },
        { "a roll after a move that earned nothing, the seat naming itself again", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Named(r, Ann) ?? r.Roll(Ann, 2), "that seat's move earned no other roll this turn" },
        { "a roll in the seat's next turn", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Named(r, Bob) ?? Named(r, Ann) ?? r.Roll(Ann, 2), null },
        { "a roll in the seat's turn after another left", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? MovedOn(r, Bob) ?? MovedOn(r, Ann) ?? r.Roll(Ann, 2), null },
    };

    public static TheoryData<string, Func<TableReferee, string?>, string?, int> Moves => new()
    {
        { "leaving base with a 6 goes 5", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5), null, 1 },
        { "leaving base with a 1 goes 0", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0), null, 1 },
        { "leaving base the whole roll", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 6), "piece 1 cannot go 6 from 0 with a roll of 6", 0 },
        { "a move without a roll", r => Moved(r, Ann, 0, 0, 5), "that seat has no roll to move with", 0 },
        { "a move from where the piece is not", r => r.Roll(Ann, 3) ?? Moved(r, Ann, 0, 4, 3), "piece 1 stands at 0, not at 4", 0 },
        { "a move of another seat", r => r.Roll(Ann, 3) ?? Moved(r, Bob, 0, 0, 2), "it is not that seat's turn", 0 },
        { "a piece that is not one of four", r => r.Roll(Ann, 3) ?? Moved(r, Ann, 4, 0, 2), "piece 5 is not one of that seat's pieces", 0 },
        { "a roll used twice", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5) ?? Moved(r, Ann, 1, 0, 5), "that seat has no roll to move with", 1 },
        { "a roll gone with the turn", r => r.Roll(Ann, 6) ?? Named(r, Bob) ?? Named(r, Ann) ?? Moved(r, Ann, 0, 0, 5), "that seat has no roll to move with", 0 },
        { "a roll gone with a player who left", r => r.Roll(Ann, 6) ?? MovedOn(r, Bob) ?? MovedOn(r, Ann) ?? Moved(r, Ann, 0, 0, 5), "that seat has no roll to move with", 0 },
        { "a piece below the first", r => r.Roll(Ann, 3) ?? Moved(r, Ann, -1, 0, 2), "piece 0 is not one of that seat's pieces", 0 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_counts_only_from_the_seat_whose_turn_it_is_once_at_a_time(string rolls, Func<TableReferee, string?> act, string? refusal)
    {
        Assert.True(refusal == act(InTurn(Ann)), rolls);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_counts_only_as_the_legal_move_of_the_seats_roll(string moves, Func<TableReferee, string?> act, string? refusal, int played)
    {
        TableReferee referee = InTurn(Ann);
        string? said = act(referee);
        Assert.True(refusal == said, $"{moves}: {said}");
        Assert.Equal(played, referee.MovesPlayed);
        Assert.Equal(played, referee.History.Count(e => e.Move is not null));
    }

    [Fact]
    public void The_history_holds_every_roll_that_counted_and_every_move_in_order()
    {
        TableReferee referee = InTurn(Ann);
        Assert.Null(referee.Roll(Ann, 6));
        Assert.NotNull(referee.Roll(Ann, 2));
        Assert.Null(Moved(referee, Ann, 0, 0, 5));

        Assert.Equal([(Ann, 6, false), (Ann, 6, true)], referee.History.Select(e => (e.Actor, e.Roll, e.Move is not null)));
    }

    [Fact]
    public void The_local_seat_can_move_with_any_roll_from_base_and_not_with_one_that_passes_the_end()
    {
        TableReferee referee = new(LudoRules.FourSeats);
        Assert.True(referee.LocalCanMove(1));
        Assert.True(referee.LocalCanMove(6));
        Assert.False(referee.LocalCanMove(0));
        Assert.False(referee.LocalCanMove(7));

        // Two pieces home and two a step away: only a 1 moves.
        var nearEnd = new TableReferee(LudoRules.FourSeats);
        nearEnd.TurnNamed(Ann);
        foreach ((int piece, int target) in new[] { (0, 56), (1, 56), (2, 55), (3, 55) })
        {
            nearEnd.Roll(Ann, 6);
            nearEnd.Move(Ann, 0, piece, 5, 0, out _);
            for (int at = 5; at < target; at += Math.Min(6, target - at))
            {
                nearEnd.Roll(Ann, Math.Min(6, target - at));
                nearEnd.Move(Ann, 0, piece, Math.Min(6, target - at), at, out _);
                Named(nearEnd, Bob);
                Named(nearEnd, Ann);
            }
        }

        Assert.Equal([56, 56, 55, 55], nearEnd.Position.PiecesOf(0).Select(p => p.Position));
        Assert.Equal([true, false, false, false, false, false], Enumerable.Range(1, 6).Select(nearEnd.LocalCanMove));
    }

    [Fact]
    public void A_move_must_land_exactly_on_the_last_position()
    {
        TableReferee referee = InTurn(Ann);
        Assert.Null(referee.Roll(Ann, 6));
        Assert.Null(Moved(referee, Ann, 0, 0, 5));
        // Sixes all the way to 53, each another roll; then 4 would pass the end and 3 lands on it.
        for (int at = 5; at < 53; at += 6)
        {
            Assert.Null(referee.Roll(Ann, Math.Min(6, 53 - at)));
            Assert.Null(Moved(referee, Ann, 0, at, Math.Min(6, 53 - at)));
            Named(referee, Ann);
        }

        Assert.Equal(53, referee.Position.PieceAt(0, 0).Position);
        Assert.Null(referee.Roll(Ann, 4));
        Assert.Equal("piece 1 cannot go 4 from 53 with a roll of 4", Moved(referee, Ann, 0, 53, 4));
        Assert.False(referee.Position.MoveOf(0, 0, 4).HasValue);
        Named(referee, Bob);
        Named(referee, Ann);
        Assert.Null(referee.Roll(Ann, 3));
        Assert.Null(Moved(referee, Ann, 0, 53, 3));
        Assert.True(referee.Position.PieceAt(0, 0).IsHome);
    }

    private static string? Moved(TableReferee referee, int actor, int piece, int from, int steps)
    {
        referee.Move(actor, actor == Ann ? 0 : 1, piece, steps, from, out string? refusal);
        return refusal;
    }

    private static string? MovedOn(TableReferee referee, int actor)
    {
        referee.TurnMovedTo(actor);
        return null;
    }

    private static string? Named(TableReferee referee, int actor)
    {
        referee.TurnNamed(actor);
        return null;
    }
}
