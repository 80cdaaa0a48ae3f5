/*
 * Drives MatchReferee directly, with no network and no running clock: each test passes its own
 * sender and stamp in seconds, so an outcome depends only on the arguments and on the messages
 * before it. Most tests get a referee from Started, which gives it the drawn colours at T0, and
 * then send moves through Move or call the resignation, draw and time-out methods. A referee keeps
 * its state from call to call, so the order of calls inside a test is part of its case. The checks
 * read the returned verdict and then the referee's properties, because a refused message must also
 * leave those as they were.
 */
namespace Brakkon.Tests;

/// <summary>
/// The match referee, fed messages as the room stamps them: what each phone takes and what it ignores,
/// so a forged or mistimed message changes nothing on an honest phone.
/// </summary>
public class MatchRefereeTests
{
    /// <summary>
    /// Stamps are seconds on a clock that does not begin at zero, so a deadline counted from 0
    /// instead of from the start stamp would fail the checks.
    /// </summary>
    private const double T0 = 1000;
    /// <summary>
    /// The two senders seen from a phone that is the master: in the default match s_Me plays White
    /// and s_Them plays Black. Where a case passes null instead, the sender has left the room.
    /// </summary>
    private static readonly MatchSender s_Me = new(IsLocal: true, IsMaster: true);
    private static readonly MatchSender s_Them = new(IsLocal: false, IsMaster: false);

    /// <summary>A started match in which this phone (the master) plays <paramref name="local"/>, started at <see cref="T0"/>.</summary>
    private static MatchReferee Started(Color local = Color.White)
    {
        var match = new MatchReferee();
        // Asserted here because a refused start would leave no game in play, and later tests that
        // expect a refusal could then pass for the wrong reason.
        Assert.True(match.Start(local, localIsMaster: true, T0).IsTaken);
        return match;
    }

    /// <summary>
    /// Splits four characters into a from-square and a to-square, so "e2e4" becomes e2 and e4. It
    /// passes no promotion piece, so it does not serve for a pawn reaching the last rank.
    /// </summary>
    private static MatchVerdict Move(MatchReferee match, string move, MatchSender? sender, double at) =>
        match.Move(Play.Sq(move[..2]), Play.Sq(move[2..4]), Piece.None, sender, at);

    /// <summary>
    /// The last row casts 7 to Color, which C# allows without complaint: the referee has to test
    /// for the two real colours, not merely for None.
    /// </summary>
    public static TheoryData<string, Color, bool, string?> Starts => new()
    {
        // case, the master's colour the dice drew, whether this phone is the master, why it is ignored (null: taken)
        { "this phone is the master and drew White", Color.White, true, null },
        { "this phone is the master and drew Black", Color.Black, true, null },
        { "the other phone is the master and drew White", Color.White, false, null },
        { "the other phone is the master and drew Black", Color.Black, false, null },
        { "a draw naming no colour", Color.None, true, "no such colour" },
        { "a draw naming a number that is no colour", (Color)7, false, "no such colour" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_drawn_colours_give_each_phone_its_own_and_start_the_first_move_s_thirty_seconds(string what, Color master, bool localIsMaster, string? ignored)
    {
        var match = new MatchReferee();

        MatchVerdict verdict = match.Start(master, localIsMaster, T0);

        // Why is null on a taken verdict, so this one comparison checks both that a good draw is
        // taken and that a bad one is refused for the expected reason.
        Assert.True(verdict.Why == ignored, $"{what}: {verdict}");
        Assert.Equal(ignored is null, match.Started);
        if (ignored is null)
        {
            Assert.Equal(master, match.MasterColor);
            // The draw names the master's colour, so the other phone must take the opposite:
            // master White with localIsMaster false gives LocalColor Black.
            Assert.Equal(localIsMaster ? master : MatchReferee.Other(master), match.LocalColor);
            Assert.Equal(MatchReferee.Other(match.LocalColor), match.OpponentColor);
            Assert.Equal(T0 + 30, match.FirstMoveDeadline);
        }
        else
        {
            // A refused draw leaves no half-started match behind: the colour stays None and
            // Started stays false.
            Assert.Equal(Color.None, match.LocalColor);
        }
    }

    [Fact]
    public void The_colours_are_drawn_once_and_no_later_start_changes_them_before_the_first_move_or_after_it()
    {
        MatchReferee match = Started(Color.White);
        // The second start is stamped a second later and names the other colour. A deadline still
        // at T0 + 30, not T0 + 31, shows that the first move's time was not restarted either.
        Assert.Equal("the colours were drawn", match.Start(Color.Black, true, T0 + 1).Why);
        Assert.Equal(Color.White, match.LocalColor);
        Assert.Equal(T0 + 30, match.FirstMoveDeadline);

        Assert.True(Move(match, "e2e4", s_Me, T0 + 2).IsTaken);
        Assert.Equal("the colours were drawn", match.Start(Color.Black, false, T0 + 3).Why);
        Assert.Equal(Color.White, match.LocalColor);
    }

    /// <summary>
    /// The expected answer turns on three things: whether the sender is the master, whether a draw
    /// has been made, and whether the announced colour equals it. Naming no colour is refused like
    /// naming the wrong one.
    /// </summary>
    public static TheoryData<string, Color?, Color, MatchSender?, string?> Announcements => new()
    {
        // case, the master's colour the dice drew (null: no draw yet), the colour announced, sender, why it is ignored (null: it agrees)
        { "the master names what the dice drew", Color.Black, Color.Black, s_Me, null },
        { "the other phone's master names what the dice drew", Color.White, Color.White, new MatchSender(false, true), null },
        { "the master names the other colour", Color.Black, Color.White, s_Me, "the dice made the master Black" },
        { "the other phone's master names the other colour", Color.White, Color.Black, new MatchSender(false, true), "the dice made the master White" },
        { "the master names no colour", Color.White, Color.None, s_Me, "the dice made the master White" },
        { "the master announces before any draw", null, Color.White, s_Me, "no roll of the room's dice has drawn the colours yet" },
        { "a player who is not the master announces", Color.White, Color.White, s_Them, "only the master client announces the colours" },
        { "a player no longer here announces", Color.White, Color.White, null, "only the master client announces the colours" },
    };

    [Theory]
    [MemberData(nameof(Announcements))]
    public void An_announcement_of_the_colours_is_believed_only_when_it_names_the_draw_and_changes_nothing(string what, Color? drawn, Color announced, MatchSender? sender, string? ignored)
    {
        var match = new MatchReferee();
        if (drawn is Color master)
        {
            // The match is set up as on the phone that is not the master in each row with a draw,
            // so its own colour is the opposite of the drawn one; the check on LocalColor below
            // relies on this.
            Assert.True(match.Start(master, localIsMaster: false, T0).IsTaken);
        }

        MatchVerdict verdict = match.Announce(announced, sender);

        Assert.True(verdict.Why == ignored, $"{what}: {verdict}");
        // The same three checks run for believed and refused announcements alike, since an
        // announcement only confirms the draw: without one, it must not start the match or set a
        // colour.
        Assert.Equal(drawn is not null, match.Started);
        Assert.Equal(drawn is Color m ? MatchReferee.Other(m) : Color.None, match.LocalColor);
        Assert.Equal(drawn ?? Color.None, match.MasterColor);
    }

    /// <summary>
    /// The deadline itself is already too late: a stamp 29.9 s after the start is taken, one at
    /// exactly 30 s is not. The "Black sending a White move" row holds a move the board would
    /// allow, refused because its sender does not play the side to move.
    /// </summary>
    public static TheoryData<string, string, bool, double, MatchVerdict.Kind> FirstMoves => new()
    {
        // case, move, whether this phone (White) sends it, when, the verdict
        { "White's legal first move in time", "e2e4", true, T0 + 29.9, MatchVerdict.Kind.Taken },
        { "White's first move at its deadline", "e2e4", true, T0 + 30, MatchVerdict.Kind.Late },
        { "Black moving first", "e7e5", false, T0 + 1, MatchVerdict.Kind.Illegal },
        { "Black sending a White move", "e2e4", false, T0 + 1, MatchVerdict.Kind.Illegal },
        { "an illegal move", "e2e5", true, T0 + 1, MatchVerdict.Kind.Illegal },
        { "a move from an empty square", "e4e5", true, T0 + 1, MatchVerdict.Kind.Illegal },
    };

    [Theory]
    [MemberData(nameof(FirstMoves))]
    public void The_first_move_is_the_mover_s_legal_move_within_thirty_seconds(string what, string move, bool local, double at, MatchVerdict.Kind expected)
    {
        MatchReferee match = Started(Color.White);

        MatchVerdict verdict = Move(match, move, local ? s_Me : s_Them, at);

        Assert.True(verdict.Outcome == expected, $"{what}: {verdict}");
        if (expected == MatchVerdict.Kind.Late)
        {
            Assert.Equal("the first move came after its 30 s", verdict.Why);
        }
        Assert.Equal(expected == MatchVerdict.Kind.Taken, match.FirstMoveMade);
        // The turn passes to Black only with a taken move, so White still being on move shows that
        // the refused one never reached the board.
        Assert.Equal(expected == MatchVerdict.Kind.Taken ? Color.Black : Color.White, match.Board.CurrentPlayer);
    }

    [Fact]
    public void A_move_sent_after_the_mover_s_time_ran_out_is_late_and_changes_nothing()
    {
        MatchReferee match = Started(Color.White);
        Assert.True(Move(match, "e2e4", s_Me, T0 + 1).IsTaken);

        // Black's ten minutes run from White's move: a reply stamped after them is late.
        MatchVerdict late = Move(match, "e7e5", s_Them, T0 + 1 + 600.5);

        // The whole verdict is compared, kind and reason together, so this cannot be confused with
        // the first-move deadline, which is also Late but gives another reason.
        Assert.Equal(new MatchVerdict(MatchVerdict.Kind.Late, "Black's time had run out"), late);
        Assert.Equal(Color.Black, match.Board.CurrentPlayer);
        // This stamp is earlier than the refused one: 599 s after White's move instead of 600.5 s.
        // Its being taken shows that time is judged from each message's own stamp, and that a late
        // move neither ends the game nor uses up Black's clock.
        Assert.True(Move(match, "e7e5", s_Them, T0 + 1 + 599).IsTaken);
    }

    [Fact]
    public void Nothing_is_taken_before_the_start_or_after_the_end()
    {
        // Three states are tried in turn: never started, started and then ended, and ended before
        // any draw. The first two refuse a move with the same reason.
        var fresh = new MatchReferee();
        Assert.Equal("no game is being played", Move(fresh, "e2e4", s_Me, T0).Why);
        Assert.False(fresh.Resign(Color.White, s_Me).IsTaken);
        Assert.False(fresh.OfferDraw(s_Me).IsTaken);
        Assert.False(fresh.ClaimDraw(s_Me).IsTaken);

        MatchReferee ended = Started();
        ended.End();
        Assert.Equal("no game is being played", Move(ended, "e2e4", s_Me, T0 + 1).Why);
        // Both grounds for refusal hold here, since the colours were drawn and the game is over;
        // the end is the one reported.
        Assert.Equal("the game has ended", ended.Start(Color.Black, true, T0 + 1).Why);

        var endedBeforeTheDraw = new MatchReferee();
        endedBeforeTheDraw.End();
        Assert.Equal("the game has ended", endedBeforeTheDraw.Start(Color.White, true, T0).Why);
        Assert.False(endedBeforeTheDraw.Started);
    }

    /// <summary>
    /// A player who has left can only have been the opponent, so a null sender may resign Black,
    /// the opponent's colour, but not White, which this phone plays.
    /// </summary>
    public static TheoryData<string, Color, MatchSender?, Color> Resignations => new()
    {
        // case, colour resigned, sender, who stands resigned (None: ignored); this phone plays White
        { "a player resigns their own colour", Color.White, s_Me, Color.White },
        { "the opponent resigns theirs", Color.Black, s_Them, Color.Black },
        { "the opponent resigns this phone's colour", Color.White, s_Them, Color.None },
        { "this phone resigns the opponent's colour", Color.Black, s_Me, Color.None },
        { "a player no longer here resigns the opponent's colour", Color.Black, null, Color.Black },
        { "a player no longer here resigns this phone's colour", Color.White, null, Color.None },
    };

    [Theory]
    [MemberData(nameof(Resignations))]
    public void A_player_resigns_only_their_own_colour(string what, Color color, MatchSender? sender, Color resigned)
    {
        MatchReferee match = Started(Color.White);

        match.Resign(color, sender);

        Assert.True(match.Resigned == resigned, what);
    }

    [Fact]
    public void The_first_resignation_and_the_first_time_out_stand()
    {
        MatchReferee match = Started(Color.White);
        Assert.True(match.Resign(Color.Black, s_Them).IsTaken);
        // A second resignation still gets a taken verdict, yet Resigned keeps the first colour.
        // IsTaken therefore does not mean that this message set the result.
        Assert.True(match.Resign(Color.White, s_Me).IsTaken);
        Assert.Equal(Color.Black, match.Resigned);

        // A resignation alone does not close the referee: moves and time-outs are still taken
        // until End is called. Black's 600 s run from this move, so the report 601 s after it
        // stands.
        Assert.True(Move(match, "e2e4", s_Me, T0 + 1).IsTaken);
        Assert.True(match.Timeout(Color.Black, T0 + 1 + 601).IsTaken);
        Assert.Equal(Color.Black, match.OutOfTime);
    }

    /// <summary>
    /// Unlike a move, which must come before a limit, a report stands from the very moment the time
    /// is gone: 599 s is too early, exactly 600 s is enough. White's clock stopped with White's
    /// move, so even 5000 s later it has not run out.
    /// </summary>
    public static TheoryData<string, Color, double, bool> Timeouts => new()
    {
        // case, colour reported, the report's stamp, whether it stands; White moved at T0 + 1, Black's clock runs
        { "Black's clock reported before it ran out", Color.Black, T0 + 1 + 599, false },
        { "Black's clock reported once it ran out", Color.Black, T0 + 1 + 600, true },
        { "White's clock reported while it is stopped", Color.White, T0 + 1 + 5000, false },
        { "a report naming no colour", Color.None, T0 + 5000, false },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void A_time_out_stands_only_when_that_clock_ran_out_by_the_report_s_stamp(string what, Color color, double at, bool stands)
    {
        MatchReferee match = Started(Color.White);
        Assert.True(Move(match, "e2e4", s_Me, T0 + 1).IsTaken);

        MatchVerdict verdict = match.Timeout(color, at);

        Assert.True(verdict.IsTaken == stands, $"{what}: {verdict}");
        Assert.Equal(stands ? color : Color.None, match.OutOfTime);
    }

    [Fact]
    public void A_draw_is_claimed_by_taking_the_other_side_s_offer_or_by_the_board_and_an_offer_lapses_with_a_move()
    {
        MatchReferee match = Started(Color.White);
        Assert.Equal("no draw can be claimed and no offer stands", match.ClaimDraw(s_Me).Why);

        // One's own offer is not the other side's to have made.
        Assert.True(match.OfferDraw(s_Me).IsTaken);
        // The refused claim must not consume the offer, which the next check finds still pending.
        Assert.False(match.ClaimDraw(s_Me).IsTaken);
        Assert.True(match.OwnDrawOfferPending);

        // The move lapses it; the opponent's own offer then lets this phone claim.
        Assert.True(Move(match, "e2e4", s_Me, T0 + 1).IsTaken);
        // White's offer from before the move would have let Black claim here; the refusal shows
        // that the move cleared it.
        Assert.False(match.ClaimDraw(s_Them).IsTaken);
        Assert.True(match.OfferDraw(s_Them).IsTaken);
        Assert.True(match.ClaimDraw(s_Me).IsTaken);
        Assert.True(match.DrawClaimed);

        // Nobody takes their own offer, and the opponent's lapses with a move as well.
        MatchReferee offered = Started(Color.White);
        Assert.True(offered.OfferDraw(s_Them).IsTaken);
        Assert.False(offered.ClaimDraw(s_Them).IsTaken);
        // White moves while Black's offer stands, so moving instead of claiming counts as turning
        // the offer down.
        Assert.True(Move(offered, "e2e4", s_Me, T0 + 1).IsTaken);
        Assert.False(offered.OpponentDrawOfferPending);
        Assert.Equal("no draw can be claimed and no offer stands", offered.ClaimDraw(s_Me).Why);

        // Threefold repetition needs no offer.
        MatchReferee shuffle = Started(Color.White);
        double at = T0;
        // Four knight moves bring the start position back, so it stands after 0, 4 and 8
        // half-moves. The ninth, g1f3, repeats the position that followed half-moves 1 and 5, so
        // the last position on the board has itself stood three times, with Black to move.
        foreach (string move in Enumerable.Repeat((string[])["g1f3", "g8f6", "f3g1", "f6g8"], 2).SelectMany(m => m).Append("g1f3"))
        {
            at += 1;
            Assert.True(Move(shuffle, move, shuffle.Board.CurrentPlayer == Color.White ? s_Me : s_Them, at).IsTaken, move);
        }

        // Black claims, being the side to move after nine half-moves, and neither side has offered
        // a draw in this match.
        Assert.True(shuffle.ClaimDraw(s_Them).IsTaken);
    }
}
