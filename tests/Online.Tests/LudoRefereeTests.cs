/*
 * Plays sequences of rolls, moves, turn writes and leaves against a TableReferee in memory, with
 * no phone or server, and checks the refusal it gives and the state it is left in. Round and
 * WithComputer build a started board; the data tables hold delegates that act on it, and the
 * theories give every row a board of its own. An accepted step returns null, so a chain of ?? runs
 * on until the first refusal, which becomes the row's result. Time is nothing but the stamps
 * passed in, so a row's result depends on its order and numbers alone. Refusals are compared as
 * whole strings, so a change of wording in the referee fails these tests.
 */
using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Online.Tests;

/// <summary>
/// The table's judgement on its own: rolls (one a turn, from the seat in turn, another only after a move
/// that earned it), moves (the legal move of that roll), and turns (the rules' hand-over, or a countdown
/// pass once the service's stamps say the turn ran its time).
/// </summary>
public sealed class LudoRefereeTests
{
    /// <summary>
    /// The numbers matter twice: refusals spell them out, as in "actor 1's turn", and the away
    /// seats are played by the lowest number that is here, so Ann comes before Bob and Bob before
    /// Cid.
    /// </summary>
    private const int Ann = 1;
    private const int Bob = 2;
    private const int Cid = 3;
    /// <summary>
    /// Stamps are in seconds. Ann's first turn runs from this one, and Moved uses it when a row
    /// gives no stamp, so a write at Start + 20 meets a turn exactly 20 s old.
    /// </summary>
    private const double Start = 100;

    // Ann, Bob and Cid sit at the first three colours of the rules' seats; the round was heard at 100 s.
    private static TableReferee Round(LudoRules? rules = null)
    {
        rules ??= LudoRules.FourSeats;
        var referee = new TableReferee(rules);
        // The remainder keeps the third index in range at every size: with four seats 2 % 4 = 2,
        // with two seats 2 % 2 = 0, which gives Cid the same colour as Ann.
        referee.StartRound(new Dictionary<int, int> { [Ann] = rules.Seats[0], [Bob] = rules.Seats[1], [Cid] = rules.Seats[2 % rules.Seats.Count] });
        // The turn has no time until the round is heard, and a countdown pass would be refused
        // whatever its stamp.
        referee.RoundHeard(Start);
        return referee;
    }

    /// <summary>
    /// The last value is the refusal expected from the whole chain, null when every step is
    /// accepted. In the row of the third roll, the 6 takes a piece from 0 to 5 and earns a roll,
    /// the 3 takes it from 5 to 8 and earns nothing, so the 2 is refused. A write that names the
    /// seat already in turn neither clears its roll nor gives it a new one.
    /// </summary>
    public static TheoryData<string, Func<TableReferee, string?>, string?> Rolls => new()
    {
        { "a roll of 1 in the seat's turn", r => r.Roll(Ann, 1), null },
        { "a roll of 6 in the seat's turn", r => r.Roll(Ann, 6), null },
        { "a roll of 0", r => r.Roll(Ann, 0), "a roll of 0" },
        { "a roll of 7", r => r.Roll(Ann, 7), "a roll of 7" },
        { "a roll out of turn", r => r.Roll(Bob, 3), "it is not that seat's turn" },
        { "a roll of an actor with no seat", r => r.Roll(9999, 3), "it is not that seat's turn" },
        { "a second roll before a move", r => r.Roll(Ann, 2) ?? r.Roll(Ann, 5), "that seat has already rolled this turn" },
        { "a roll again after the move it earned", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5) ?? r.Roll(Ann, 4), null },
        { "the same seat named again keeps its roll", r => r.Roll(Ann, 4) ?? Written(r, Ann, Ann, 101) ?? r.Roll(Ann, 2), "that seat has already rolled this turn" },
        { "a third roll after a six and a move that earned nothing", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5) ?? r.Roll(Ann, 3) ?? Moved(r, Ann, 0, 5, 3) ?? r.Roll(Ann, 2), "that seat's turn is used: its move earned no other roll" },
        { "a roll after a move that earned nothing, the seat naming itself again", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Ann, Ann, 101) ?? r.Roll(Ann, 2), "that seat's turn is used: its move earned no other roll" },
        { "the next seat's roll once the turn was handed on", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Ann, 102) ?? r.Roll(Bob, 2), null },
        { "the next seat's roll before the hand-over", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? r.Roll(Bob, 2), "it is not that seat's turn" },
        { "a roll in the seat's next turn", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Ann, 102) ?? Passed(r, Cid, Bob, 122) ?? Passed(r, Ann, Cid, 142) ?? r.Roll(Ann, 2), null },
        { "a roll in the seat's turn after the one before it left", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Ann, 102) ?? Left(r, Bob, 103) ?? Passed(r, Ann, Cid, 123) ?? r.Roll(Ann, 2), null },
    };

    /// <summary>
    /// The last number is how many moves must have counted. Leaving base costs one step of the
    /// roll: a 6 goes 5 and a 1 goes 0, so a piece brought out with a 1 still stands at position 0.
    /// Pieces are numbered from 0 here but from 1 in the refusals, which is why index 4 is reported
    /// as piece 5 and index -1 as piece 0.
    /// </summary>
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
        { "a roll gone with a countdown pass", r => r.Roll(Ann, 6) ?? Passed(r, Bob, Ann, 120) ?? Moved(r, Ann, 0, 0, 5), "it is not that seat's turn", 0 },
        { "a roll gone with a player who left", r => r.Roll(Ann, 6) ?? Left(r, Ann, 101) ?? Moved(r, Ann, 0, 0, 5), "it is not that seat's turn", 0 },
        { "a piece below the first", r => r.Roll(Ann, 3) ?? Moved(r, Ann, -1, 0, 2), "piece 0 is not one of that seat's pieces", 0 },
    };

    /// <summary>Turn writes: what names the next turn, and when a pass may.</summary>
    public static TheoryData<string, Func<TableReferee, string?>, string?, int> Turns => new()
    {
        { "the hand-over after a move that earned nothing", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Ann, 101), null, Bob },
        { "the hand-over written by another phone", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Cid, 101), null, Bob },
        { "a hand-over before any move", r => Written(r, Bob, Ann, 101), "actor 1's turn has run 1.0 s of the 20 s before its own phone may pass it", Ann },
        { "a hand-over after a move that earned another roll", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5) ?? Written(r, Bob, Ann, 102), "actor 1's turn has run 2.0 s of the 20 s before its own phone may pass it", Ann },
        { "a write that skips a seat", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Cid, Ann, 101), "the turn goes from actor 1 to actor 2, not to actor 3", Ann },
        { "a write naming an actor who is not there", r => Written(r, 9999, Bob, 200), "actor 9999 has no seat in play", Ann },
        { "a write naming the writer out of turn", r => Written(r, Cid, Cid, 200), "the turn goes from actor 1 to actor 2, not to actor 3", Ann },
        { "its own phone's pass at 20 s exactly", r => Written(r, Bob, Ann, Start + 20), null, Bob },
        { "its own phone's pass just before 20 s", r => Written(r, Bob, Ann, Start + 19.9), "actor 1's turn has run 19.9 s of the 20 s before its own phone may pass it", Ann },
        { "another phone's pass at 20 s", r => Written(r, Bob, Cid, Start + 20), "actor 1's turn has run 20.0 s of the 25 s before another phone may pass it", Ann },
        { "another phone's pass at 25 s", r => Written(r, Bob, Cid, Start + 25), null, Bob },
        { "a pass after a roll that was not moved with", r => r.Roll(Ann, 4) ?? Written(r, Bob, Ann, Start + 20), null, Bob },
        { "a pass counts from the move that earned another roll", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5, 110) ?? Written(r, Bob, Ann, 125), "actor 1's turn has run 15.0 s of the 20 s before its own phone may pass it", Ann },
        { "a pass 20 s after the move that earned another roll", r => r.Roll(Ann, 6) ?? Moved(r, Ann, 0, 0, 5, 110) ?? Written(r, Bob, Ann, 130), null, Bob },
        { "a pass counts from the hand-over", r => r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Ann, 110) ?? Written(r, Cid, Bob, 125), "actor 2's turn has run 15.0 s of the 20 s before its own phone may pass it", Bob },
        { "the seat in turn named again changes nothing", r => Written(r, Ann, Bob, 101), null, Ann },
        { "the turn of a seat that left goes to the seat after it", r => Left(r, Ann, 101), null, Bob },
        { "a seat out of turn that left takes no turn along", r => Left(r, Bob, 101) ?? Written(r, Cid, Ann, 121), null, Cid },
        { "the last seat's turn goes round to the first", r => Passed(r, Bob, Ann, 120) ?? Passed(r, Cid, Bob, 140) ?? Left(r, Cid, 141), null, Ann },
        { "the last seat in play leaving leaves no turn", r => Left(r, Bob, 101) ?? Left(r, Cid, 101) ?? Left(r, Ann, 102), null, 0 },
        { "a leave of an actor with no seat changes nothing", r => Left(r, 9999, 150) ?? Written(r, Bob, Ann, Start + 20), null, Bob },
        { "a pass by the time of a leave", r => Left(r, Ann, 110) ?? Written(r, Cid, Bob, 125), "actor 2's turn has run 15.0 s of the 20 s before its own phone may pass it", Bob },
    };

    /// <summary>
    /// A seat rolls again within a turn only when its last move earned it, and a refused roll must
    /// not take the place of the one already held.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_counts_only_from_the_seat_whose_turn_it_is_once_a_turn(string rolls, Func<TableReferee, string?> act, string? refusal)
    {
        string? said = act(Round());
        // Compared inside Assert.True so that a failure prints the row's description with the
        // answer that came back.
        Assert.True(refusal == said, $"{rolls}: {said}");
    }

    /// <summary>
    /// The referee checks a move against the roll it holds itself, so actor, piece, start and steps
    /// must all agree with that roll; an accepted move uses the roll up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_counts_only_as_the_legal_move_of_the_seats_roll(string moves, Func<TableReferee, string?> act, string? refusal, int played)
    {
        TableReferee referee = Round();
        string? said = act(referee);
        Assert.True(refusal == said, $"{moves}: {said}");
        Assert.Equal(played, referee.MovesPlayed);
        // The history also holds rolls, as entries without a move, so they are filtered out before
        // the count. A refused move must leave both this count and MovesPlayed as they were.
        Assert.Equal(played, referee.History.Count(e => e.Move is not null));
    }

    /// <summary>
    /// A hand-over after a move that earned nothing is accepted at once, from any seated phone. Any
    /// other pass needs the turn to have run 20 s when its own phone writes it and 25 s when
    /// another does. The time counts from the hand-over or from the move that earned another roll:
    /// after such a move at 110, a pass at 125 has 15 s and is refused, and one at 130 has 20 s and
    /// counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void The_turn_goes_where_the_rules_say_and_a_pass_waits_for_the_stamps(string turns, Func<TableReferee, string?> act, string? refusal, int turn)
    {
        TableReferee referee = Round();
        string? said = act(referee);
        Assert.True(refusal == said, $"{turns}: {said}");
        // After a refusal this is still the seat that had the turn; 0 means that no seat is left
        // in play.
        Assert.Equal(turn, referee.TurnActor);
    }

    /// <summary>
    /// The seat count selects the rules in the test's switch, and the name goes into the failure
    /// message.
    /// </summary>
    public static TheoryData<string, int, bool> Sizes => new()
    {
        { nameof(LudoRules.TwoSeats), 2, true },
        { nameof(LudoRules.FourSeats), 4, true },
        { nameof(LudoRules.SixSeats), 6, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void At_every_size_a_six_earns_another_roll_and_a_one_does_not(string size, int seats, bool _)
    {
        LudoRules rules = seats switch { 2 => LudoRules.TwoSeats, 4 => LudoRules.FourSeats, _ => LudoRules.SixSeats };
        TableReferee referee = Round(rules);
        Assert.Null(referee.Roll(Ann, 6));
        // The rules are passed on so that the colour is worked out from the same seats as in
        // Round; the default would be the four-seat rules.
        Assert.Null(Moved(referee, Ann, 0, 0, 5, rules));
        Assert.True(referee.Roll(Ann, 1) is null, size);
        // The piece goes from 5 to 6 with the 1. No roll is earned by that, so the next one is
        // refused although the turn has not been handed on.
        Assert.Null(Moved(referee, Ann, 0, 5, 1, rules));
        Assert.Equal("that seat's turn is used: its move earned no other roll", referee.Roll(Ann, 3));
        // The next actor is asked of the referee, so the test holds for the turn order of every
        // size.
        int next = referee.NextAfter(Ann);
        // Only 1 s has passed since the start; the write is accepted because the turn is used up,
        // not because of a countdown.
        Assert.Null(referee.TurnWritten(next, Ann, 101));
        Assert.Null(referee.Roll(next, 2));
    }

    /// <summary>
    /// The by argument is the actor whose phone sends the roll or move for the seat. With Ann (1)
    /// away, Bob (2) is the lowest actor here, so his phone is accepted and Cid's (3) is refused.
    /// Once Ann is back, or if she never was away, Bob is refused as well.
    /// </summary>
    public static TheoryData<string, Func<TableReferee, string?>, string?> AwaySeats => new()
    {
        { "the lowest actor here rolls for the away seat in turn", r => Away(r, Ann) ?? r.Roll(Ann, 4, by: Bob), null },
        { "another actor here may not", r => Away(r, Ann) ?? r.Roll(Ann, 4, by: Cid), "actor 3 plays for actor 1; actor 2 plays the away seats" },
        { "nobody rolls for a seat whose player is here", r => r.Roll(Ann, 4, by: Bob), "actor 2 plays for actor 1, who is here" },
        { "the away seat's roll moves its piece, played for it", r => Away(r, Ann) ?? r.Roll(Ann, 6, by: Bob) ?? Moved(r, Ann, 0, 0, 5, by: Bob), null },
        { "a move for the away seat by another actor", r => Away(r, Ann) ?? r.Roll(Ann, 6, by: Bob) ?? Moved(r, Ann, 0, 0, 5, by: Cid), "actor 3 plays for actor 1; actor 2 plays the away seats" },
        { "a player back plays its own seat again", r => Away(r, Ann) ?? Back(r, Ann) ?? r.Roll(Ann, 4, by: Bob), "actor 2 plays for actor 1, who is here" },
        { "the away seat's turn is not its player's to take by a write", r => Away(r, Ann) ?? r.Roll(Ann, 1, by: Bob) ?? Moved(r, Ann, 0, 0, 0, by: Bob) ?? Written(r, Bob, Bob, 101), null },
    };

    /// <summary>
    /// Being away does not take a seat out of the turn order: Ann keeps her turn, and only the
    /// phone that may play it changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(AwaySeats))]
    public void An_away_seat_is_played_by_the_lowest_actor_here_and_by_nobody_else(string away, Func<TableReferee, string?> act, string? refusal)
    {
        string? said = act(Round());
        Assert.True(refusal == said, $"{away}: {said}");
    }

    // Ann, Bob and a computer seat (actor 4) in turn order; Ann's phone plays the computer while Ann is the master.
    private static TableReferee WithComputer(int master = Ann)
    {
        var referee = new TableReferee(LudoRules.FourSeats);
        // The second argument marks which of the seated actors are computer seats; without it seat
        // 4 would be judged as a player's seat.
        referee.StartRound(new Dictionary<int, int> { [Ann] = 0, [Bob] = 1, [Computer] = 2 }, [Computer]);
        // The master is set from outside and not worked out from the seats, so a change of master
        // must be told to the referee, as NewMaster does.
        referee.ComputerPlayer = master;
        referee.RoundHeard(Start);
        return referee;
    }

    /// <summary>
    /// Moved has no case of its own for this actor: it falls to the default one and gets the third
    /// seat's colour, as Cid does.
    /// </summary>
    private const int Computer = 4;

    /// <summary>
    /// The rows start with ToComputer, so seat 4 has the turn and a refusal can only be about who
    /// plays it. The current master counts, not the one at the start of the round: after NewMaster
    /// Bob is accepted and Ann refused. A roll without by is sent as actor 0, which is not the
    /// master either.
    /// </summary>
    public static TheoryData<string, Func<TableReferee, string?>, string?> ComputerSeats => new()
    {
        { "the master rolls and moves for the computer seat", r => ToComputer(r) ?? r.Roll(Computer, 6, by: Ann) ?? Moved(r, Computer, 2, 0, 5, by: Ann), null },
        { "another phone may not roll for it", r => ToComputer(r) ?? r.Roll(Computer, 6, by: Bob), "actor 2 plays for computer seat 4; the master, actor 1, plays the computer seats" },
        { "another phone may not move for it", r => ToComputer(r) ?? r.Roll(Computer, 6, by: Ann) ?? Moved(r, Computer, 2, 0, 5, by: Bob), "actor 2 plays for computer seat 4; the master, actor 1, plays the computer seats" },
        { "a roll that names nobody who asked", r => ToComputer(r) ?? r.Roll(Computer, 6), "actor 0 plays for computer seat 4; the master, actor 1, plays the computer seats" },
        { "the next master plays it once the master changes", r => ToComputer(r) ?? NewMaster(r, Bob) ?? r.Roll(Computer, 6, by: Bob), null },
        { "the old master no longer does", r => ToComputer(r) ?? NewMaster(r, Bob) ?? r.Roll(Computer, 6, by: Ann), "actor 1 plays for computer seat 4; the master, actor 2, plays the computer seats" },
    };

    /// <summary>
    /// The checks after the row's own result hold for accepted and refused rows alike, since none
    /// of the steps changes which seats are computer seats.
    /// </summary>
    [Theory]
    [MemberData(nameof(ComputerSeats))]
    public void A_computer_seat_is_played_by_the_masters_phone_and_by_nobody_else(string computer, Func<TableReferee, string?> act, string? refusal)
    {
        TableReferee referee = WithComputer();
        string? said = act(referee);
        Assert.True(refusal == said, $"{computer}: {said}");
        Assert.True(referee.IsComputer(Computer));
        // A computer seat never plays the away seats.
        referee.SeatAway(Ann, away: true);
        referee.SeatAway(Bob, away: true);
        // Ann and Bob are away and seat 4 is the only other one in play, so nobody is left to play
        // the away seats, which is 0.
        Assert.Equal(0, referee.AutoPlayer);
    }

    // Ann and Bob each bring a piece out with a one (a piece leaves base with any roll) and hand the turn on: the computer seat has it.
    private static string? ToComputer(TableReferee r) =>
        r.Roll(Ann, 1) ?? Moved(r, Ann, 0, 0, 0) ?? Written(r, Bob, Ann, 101) ?? r.Roll(Bob, 1) ?? Moved(r, Bob, 0, 0, 0) ?? Written(r, Computer, Bob, 102);

    /// <summary>
    /// The assignment cannot be refused; null is returned so that it can stand inside a chain of
    /// ??.
    /// </summary>
    private static string? NewMaster(TableReferee r, int master)
    {
        r.ComputerPlayer = master;
        return null;
    }

    /// <summary>
    /// The player of the away seats is worked out anew from who is here: with nobody away it is 1,
    /// then 2 without Ann, then 3 without Ann and Bob.
    /// </summary>
    [Fact]
    public void The_away_seats_player_is_the_lowest_actor_in_play_that_is_here()
    {
        TableReferee referee = Round();
        Assert.Equal(Ann, referee.AutoPlayer);
        referee.SeatAway(Ann, away: true);
        Assert.Equal(Bob, referee.AutoPlayer);
        referee.SeatAway(Bob, away: true);
        Assert.Equal(Cid, referee.AutoPlayer);
        // Marking an actor without a seat as away is ignored and leaves no mark behind.
        referee.SeatAway(9999, away: true);
        Assert.False(referee.IsAway(9999));
        // A seat that leaves loses its away mark, because it is no longer in play at all.
        referee.SeatLeft(Ann, 150);
        Assert.False(referee.IsAway(Ann));
        // Bob is back and 2 is lower than 3, so the task returns from Cid to him.
        referee.SeatAway(Bob, away: false);
        Assert.Equal(Bob, referee.AutoPlayer);
    }

    /// <summary>
    /// Two separate states are checked: a referee without a round, which has turn actor 0 and
    /// refuses writes and rolls, and a started round whose beginning has not been heard yet.
    /// </summary>
    [Fact]
    public void Before_the_round_starts_no_write_names_a_turn()
    {
        var referee = new TableReferee(LudoRules.FourSeats);
        Assert.Equal("the round has not started on this board", referee.TurnWritten(Ann, Ann, 1));
        Assert.Equal("it is not that seat's turn", referee.Roll(Ann, 6));
        Assert.Equal(0, referee.TurnActor);

        // Until the round's start is heard no pass may count: the turn has no time yet.
        referee.StartRound(new Dictionary<int, int> { [Ann] = 0, [Bob] = 1 });
        // Even a stamp of 1000 counts as 0.0 s run, because there is no start to measure from.
        Assert.Equal("actor 1's turn has run 0.0 s of the 20 s before its own phone may pass it", referee.TurnWritten(Bob, Ann, 1000));
        referee.RoundHeard(500);
        // The first stamp stays: hearing the round again at 900 must not restart the turn. Counted
        // from 500, the pass at 520 has its 20 s; counted from 900 it would be refused.
        referee.RoundHeard(900);
        Assert.Equal(500, referee.TurnStarted);
        Assert.Null(referee.TurnWritten(Bob, Ann, 520));
    }

    /// <summary>
    /// Follows one turn through its states: free to roll, holding a roll, used up, handed on.
    /// MayRoll is true in the first state alone, and PendingRoll has a value in the second alone.
    /// </summary>
    [Fact]
    public void Only_the_seat_in_turn_holds_a_roll_and_may_roll_while_its_turn_is_unused()
    {
        TableReferee referee = Round();
        Assert.Equal([true, false, false, false], new[] { Ann, Bob, Cid, 9999 }.Select(referee.MayRoll));
        Assert.Null(referee.Roll(Ann, 4));
        Assert.Equal((4, (int?)null), (referee.PendingRoll(Ann), referee.PendingRoll(Bob)));
        Assert.False(referee.MayRoll(Ann));
        // The 4 brings the piece out of base with 3 steps and earns nothing.
        Assert.Null(Moved(referee, Ann, 0, 0, 3));
        Assert.Null(referee.PendingRoll(Ann));
        // The roll is gone now, yet the seat still may not roll: an empty PendingRoll alone does
        // not mean that a roll is allowed.
        Assert.False(referee.MayRoll(Ann));
        Assert.Null(referee.TurnWritten(Bob, Ann, 101));
        Assert.Equal([false, true], new[] { Ann, Bob }.Select(referee.MayRoll));
    }

    /// <summary>
    /// StartRound replaces the earlier round completely: Ann's seat, the turn and its start time
    /// are all gone, and the first seat of the new round has the turn.
    /// </summary>
    [Fact]
    public void A_new_round_has_only_its_own_seats_and_a_round_without_seats_has_not_started()
    {
        TableReferee referee = Round();
        referee.StartRound(new Dictionary<int, int> { [Bob] = 0, [Cid] = 1 });
        Assert.Equal([Bob, Cid], referee.SeatsInPlay);
        Assert.Equal(Bob, referee.TurnActor);
        Assert.Null(referee.TurnStarted);
        referee.RoundHeard(300);
        // At 400 the turn has run 100 s, long enough for any pass, so the refusal comes from Ann
        // having no seat and not from the time.
        Assert.Equal("actor 1 has no seat in play", referee.TurnWritten(Ann, Bob, 400));

        var empty = new TableReferee(LudoRules.FourSeats);
        // Hearing a round before there is one leaves no start time behind for a later round.
        empty.RoundHeard(5);
        Assert.Null(empty.TurnStarted);
        // A round with no seats counts as not started, so there is no turn to hold or pass.
        empty.StartRound(new Dictionary<int, int>());
        Assert.False(empty.RoundStarted);
        Assert.Equal(0, empty.TurnActor);
    }

    /// <summary>
    /// A roll and the move made with it are two entries, and the move's entry repeats the roll. The
    /// refused 2 leaves no trace, so the result is the 6 alone and then the 6 with its move.
    /// </summary>
    [Fact]
    public void The_history_holds_every_roll_that_counted_and_every_move_in_order()
    {
        TableReferee referee = Round();
        Assert.Null(referee.Roll(Ann, 6));
        Assert.NotNull(referee.Roll(Ann, 2));
        Assert.Null(Moved(referee, Ann, 0, 0, 5));

        Assert.Equal([(Ann, 6, false), (Ann, 6, true)], referee.History.Select(e => (e.Actor, e.Roll, e.Move is not null)));
    }

    [Fact]
    public void A_roll_no_piece_can_move_with_ends_the_turn_and_only_then_any_roll_moves_nothing()
    {
        TableReferee referee = new(LudoRules.TwoSeats);
        Assert.True(referee.LocalCanMove(1));
        Assert.True(referee.LocalCanMove(6));
        Assert.False(referee.LocalCanMove(0));
        Assert.False(referee.LocalCanMove(7));

        // Two pieces home and two a step away: only a 1 moves. Bob (and Cid, who has no colour here) only pass.
        TableReferee nearEnd = Round(LudoRules.TwoSeats);
        // With Cid gone the turn only goes back and forth between Ann and Bob, which the hand-over
        // and pass in the loop rely on.
        nearEnd.SeatLeft(Cid, Start);
        double clock = Start;
        // Brings the pieces home one after another. Each leaves base with a 6 to stand at 5, takes
        // eight sixes to 53, and then a 3 to reach 56 or a 2 to reach 55.
        foreach ((int piece, int target) in new[] { (0, 56), (1, 56), (2, 55), (3, 55) })
        {
            Assert.Null(nearEnd.Roll(Ann, 6));
            Assert.Null(Moved(nearEnd, Ann, piece, 0, 5, LudoRules.TwoSeats, clock));
            for (int at = 5; at < target; at += Math.Min(6, target - at))
            {
                Assert.Null(nearEnd.Roll(Ann, Math.Min(6, target - at)));
                Assert.Null(Moved(nearEnd, Ann, piece, at, Math.Min(6, target - at), LudoRules.TwoSeats));
                // Asks the history whether the move just made earned a roll. If it did, Ann rolls
                // on; if not, the turn has to go round before her next roll can be accepted.
                if (!nearEnd.History[^1].Move!.ExtraRoll)
                {
                    // The move earned nothing: over to Bob, whose own phone passes it back.
                    Assert.Equal("that seat's turn is used: its move earned no other roll", nearEnd.Roll(Ann, 6));
                    Assert.Null(nearEnd.TurnWritten(Bob, Ann, clock += 1));
                    // Bob has not rolled, so his phone can only pass by countdown: the clock goes
                    // on exactly the 20 s his turn must have run.
                    Assert.Null(nearEnd.TurnWritten(Ann, Bob, clock += 20));
                }
            }
        }

        Assert.Equal([56, 56, 55, 55], nearEnd.Position.PiecesOf(0).Select(p => p.Position));
        // The pieces on 56 cannot move and those on 55 have one step left, so of the rolls 1 to 6
        // only the 1 can be played.
        Assert.Equal([true, false, false, false, false, false], Enumerable.Range(1, 6).Select(nearEnd.LocalCanMove));

        // A 2 moves nothing: the turn is used at once and the hand-over needs no countdown.
        Assert.Null(nearEnd.Roll(Ann, 2));
        Assert.Equal("that seat's turn is used: its move earned no other roll", nearEnd.Roll(Ann, 1));
        // The write comes half a second after the last stamp, far short of 20 s, so it can only be
        // accepted as a hand-over.
        Assert.Null(nearEnd.TurnWritten(Bob, Ann, clock + 0.5));
        Assert.Equal(Bob, nearEnd.TurnActor);
    }

    /// <summary>
    /// The last position is 56. From 53 a 4 would end at 57, so it is refused and not cut short to
    /// the end.
    /// </summary>
    [Fact]
    public void A_move_must_land_exactly_on_the_last_position()
    {
        TableReferee referee = Round();
        Assert.Null(referee.Roll(Ann, 6));
        Assert.Null(Moved(referee, Ann, 0, 0, 5));
        // Sixes all the way to 53, each another roll; then 4 would pass the end and 3 lands on it.
        for (int at = 5; at < 53; at += 6)
        {
            Assert.Null(referee.Roll(Ann, Math.Min(6, 53 - at)));
            Assert.Null(Moved(referee, Ann, 0, at, Math.Min(6, 53 - at)));
        }

        Assert.Equal(53, referee.Position.PieceAt(0, 0).Position);
        // The roll itself is accepted, since three pieces are still in base and could leave with a
        // 4; only the move of the piece on 53 is refused.
        Assert.Null(referee.Roll(Ann, 4));
        Assert.Equal("piece 1 cannot go 4 from 53 with a roll of 4", Moved(referee, Ann, 0, 53, 4));
        Assert.False(referee.Position.MoveOf(0, 0, 4).HasValue);
    }

    /// <summary>
    /// Lets a row give a stamp as the sixth argument without naming the rules, which are then the
    /// four-seat ones.
    /// </summary>
    private static string? Moved(TableReferee referee, int actor, int piece, int from, int steps, double stamp) =>
        Moved(referee, actor, piece, from, steps, LudoRules.FourSeats, stamp);

    /// <summary>
    /// Makes the move and hands back the refusal, null when the move counted. With by left at 0 the
    /// seat plays for itself, which is refused for a computer seat.
    /// </summary>
    private static string? Moved(TableReferee referee, int actor, int piece, int from, int steps, LudoRules? rules = null, double stamp = Start, int by = 0)
    {
        rules ??= LudoRules.FourSeats;
        // Must give the same colours as Round, or the move would be for a colour the actor does
        // not hold. The default case covers both Cid and the computer seat.
        int colour = actor switch { Ann => rules.Seats[0], Bob => rules.Seats[1], _ => rules.Seats[2 % rules.Seats.Count] };
        // Move takes the steps before the starting position, the other way round from this helper;
        // both are int, so swapping them would still compile.
        referee.Move(actor, colour, piece, steps, from, stamp, out string? refusal, by);
        return refusal;
    }

    /// <summary>
    /// The actor named for the next turn comes first and the one who writes it second: Written(r,
    /// Bob, Ann, 101) is Ann's phone giving the turn to Bob.
    /// </summary>
    private static string? Written(TableReferee referee, int named, int writer, double stamp) => referee.TurnWritten(named, writer, stamp);

    /// <summary>
    /// Marking a seat away gives no refusal, so null is returned to let the chain go on.
    /// </summary>
    private static string? Away(TableReferee referee, int actor)
    {
        referee.SeatAway(actor, away: true);
        return null;
    }

    private static string? Back(TableReferee referee, int actor)
    {
        referee.SeatAway(actor, away: false);
        return null;
    }

    // A countdown pass by the seat's own phone, which the stamps allow.
    private static string? Passed(TableReferee referee, int named, int writer, double stamp) => referee.TurnWritten(named, writer, stamp);

    /// <summary>
    /// The stamp is when the next seat's turn begins if the one leaving had it: after Ann leaves at
    /// 110, Bob's turn has run 15 s at 125.
    /// </summary>
    private static string? Left(TableReferee referee, int actor, double stamp)
    {
        referee.SeatLeft(actor, stamp);
        return null;
    }
}
