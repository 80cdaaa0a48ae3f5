/*
 * Opens an offline table on the simulated phone and watches two signs to the player: the notice
 * that auto play was switched on, and the frame that asks for a tap on the dice. The first test
 * steps to just before and just after the end of the local turn and compares what is shown. The
 * second lets a whole seeded game run frame by frame and compares the frame with the table's state
 * at each one. Seat 0 is the local player, and simulated time moves only when the runtime is
 * stepped.
 */
using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>What the player sees when the local countdown runs out, and when the dice asks to be tapped.</summary>
public class AutoPlayNoticeTests
{
    private const string Notice = "AutoPlayNotice";
    private const string GoHint = "LocalGoHint";

    /// <summary>
    /// The notice tells of a change, so it appears whether or not the dice was rolled, but not when
    /// the player had auto play on already.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void A_local_turn_that_runs_out_says_so_when_it_switches_auto_play_on(bool autoAlreadyOn, bool rollFirst, bool told)
    {
        using var game = OfflineTable.Open();
        if (autoAlreadyOn)
        {
            game.Phone.Click("AutoToggle");
            Assert.True(game.Computer.localAuto);
        }

        if (rollFirst)
        {
            game.Phone.Click("LocalDiceButton");
            Assert.All(game.Table.localPieces, p => Assert.True(MarkedToTap(p)));
        }

        // The table opened 2 s ago, behind its loading screen; the countdown started with it.
        game.Runtime.Step(LudoOfflineRoom.TurnSeconds - 2.4);
        // With the 2 s already gone, about 0.4 s of the turn is left, so nothing may have happened
        // yet.
        Assert.Equal(0, game.Table.currentlyPlayingNumber);
        Assert.False(game.Phone.IsShown(Notice));
        Assert.Equal(!rollFirst, game.Phone.IsShown(GoHint));

        // Carries the clock about 0.1 s past the end of the turn.
        game.Runtime.Step(0.5);

        Assert.Equal(1, game.Table.currentlyPlayingNumber);
        Assert.True(game.Computer.localAuto);
        Assert.False(game.Phone.IsShown(GoHint), "the dice asks to be tapped while blue plays");
        Assert.DoesNotContain(game.Table.localPieces, MarkedToTap);
        Assert.Equal(told, game.Phone.IsShown(Notice));
        if (told)
        {
            Assert.Equal("Time's up — auto play is on", game.Phone.Text(Notice + "Text"));
            // The notice is about 0.1 s old here, so this step leaves it roughly 0.4 s to live and
            // the next 0.5 s ends it.
            game.Runtime.Step(TableNotice.ShowSeconds - 0.5);
            Assert.True(game.Phone.IsShown(Notice), "the notice went before the player could read it");
            game.Runtime.Step(0.5);
            Assert.False(game.Phone.IsShown(Notice));
        }
    }

    [Fact]
    public void The_dice_asks_to_be_tapped_exactly_while_the_local_player_may_roll()
    {
        // The fixed seed makes the dice repeatable, so the turn and extra roll counts checked at
        // the end do not vary between runs.
        using var game = OfflineTable.Open(seed: 21, computerPlays: true);
        LudoOfflineRoom table = game.Table;
        int localTurns = 0;
        int extraLocalRolls = 0;
        bool noticeSeen = false;
        // Seat and rolled hold the state of the previous frame; turns and extra rolls are found by
        // comparing them with the current one.
        int seat = table.currentlyPlayingNumber;
        bool rolled = table.alreadyRolled;

        // The first local turn runs out with auto play off; from then on the computer plays every seat.
        const double frame = 0.05;
        while (game.Runtime.Time < 600)
        {
            game.Runtime.Tick(frame);
            noticeSeen |= game.Phone.IsShown(Notice);
            bool mayRoll = table.isLocalTurn && !table.alreadyRolled;
            // Compared in both directions on every frame, so a frame shown too long fails just as
            // one that is missing.
            Assert.True(mayRoll == game.Phone.IsShown(GoHint), $"at {game.Runtime.Time:F2} s, seat {table.currentlyPlayingNumber}, rolled {table.alreadyRolled}: the dice's frame is {(mayRoll ? "hidden" : "shown")}");

            if (table.currentlyPlayingNumber != seat)
            {
                localTurns += table.currentlyPlayingNumber == 0 ? 1 : 0;
            }
            else if (seat == 0 && rolled && !table.alreadyRolled)
            {
                // The seat stayed at 0 while rolled went from true to false, which means the same
                // player may roll again.
                extraLocalRolls++;
            }

            seat = table.currentlyPlayingNumber;
            rolled = table.alreadyRolled;
        }

        Assert.True(noticeSeen, "the first local turn ran out without a word");
        // These minimums guard against a run in which the situations of interest never came up and
        // the checks above proved little.
        Assert.True(localTurns >= 5, $"only {localTurns} local turns were played");
        Assert.True(extraLocalRolls > 0, "no local extra roll came up, so the frame's return for one was not seen");
    }

    private static bool MarkedToTap(Quorve.Platform.GameObject piece) => piece.GetComponent<LudoPiece>()!.moveHighlight!.ActiveSelf;
}
