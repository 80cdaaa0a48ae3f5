using Quorve.Game.Scenes;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>Turn time at online tables: a countdown that runs out, missed turns and packing, and a phone that stops.</summary>
public sealed class TurnTimeTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    public static TheoryData<int> Sizes => [2, 4, 6];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_countdown_that_runs_out_passes_the_turn_on_every_phone_and_the_roll_is_gone(int seats)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "LATE2" : null);
        OnlinePhone first = game.Current;
        LudoRelayTable table = TableGame.Table(first);
        IReadOnlyDictionary<OnlinePhone, List<string>> dealer = phones.Record(LudoTableScene.DealerName);
        int roll = TestPlayer.Roll(phones, first);
        Assert.InRange(roll, 1, 6);
        phones.Until(() => game.Playing.All(p => TableGame.Table(p).Referee.PendingRoll(TableGame.Actor(first)) == roll), "the roll on every phone", Frame);

        OnlinePhone second = game.Seated[1];
        phones.Until(() => game.Playing.All(p => TableGame.Table(p).TurnActor == TableGame.Actor(second)), "the turn passed to " + second.Name, Frame);

        Assert.All(game.Playing, p => Assert.Null(TableGame.Table(p).Referee.PendingRoll(TableGame.Actor(first))));
        Assert.All(game.Playing, p => Assert.Equal(0, TableGame.Table(p).Referee.MovesPlayed));
        Assert.False(table.alreadyRolled);
        Assert.Equal(0, table.localRolledNumber);
        Assert.False(table.isLocalTurn);
        // At 2 and 4 seats the first miss is a warning; at 6 seats misses are not counted.
        Assert.Equal(seats < 6, dealer[first].Contains(LudoRelayTable.MissWarningText));
        // A notice stands its time on the dealer line before the turn's text comes back.
        phones.Step(LudoRelayTable.NoticeSeconds);
        Assert.Equal(LudoRelayTable.WaitTurnText, first.Text(LudoTableScene.DealerName));

        // The piece tapped late does not move with the roll that was gone.
        TestPlayer.Tap(first, table.localPieces[0]);
        phones.Step(2);
        Assert.All(game.Playing, p => Assert.Equal(0, TableGame.Table(p).Referee.MovesPlayed));
        game.AssertInStep("after the late tap");

        // The next seat plays on.
        var player = new TestPlayer(5);
        PlayRecord play = game.Play(player, () => TableGame.Table(first).Referee.MovesPlayed >= 1, "a move of the next seat", frame: Frame);
        Assert.Equal(second, play.Movers[0]);
    }

    public static TheoryData<int, bool> Misses => new()
    {
        { 2, true },
        { 4, true },
        { 6, false },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Two_missed_turns_pack_the_player_at_two_and_four_seats_and_only_pass_the_turn_at_six(int seats, bool packs)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "MISS2" : null);
        OnlinePhone idle = game.Seated[0];
        var player = new TestPlayer(17);
        Func<OnlinePhone, bool> othersAct = p => p != idle;

        IReadOnlyDictionary<OnlinePhone, List<string>> dealer = phones.Record(LudoTableScene.DealerName);
        int passes = 0;
        while (passes < 2)
        {
            phones.Until(() => TableGame.Table(idle).isLocalTurn, idle.Name + "'s turn", Frame);
            game.Play(player, () => TableGame.Table(idle).TurnActor != TableGame.Actor(idle) || TableGame.Table(idle).IsGameOver, idle.Name + "'s turn to run out", othersAct, Frame);
            passes++;
        }

        if (!packs)
        {
            Assert.DoesNotContain(LudoRelayTable.PackedText, dealer[idle]);
            Assert.All(game.Playing, p => Assert.Contains(TableGame.Actor(idle), TableGame.Table(p).seatedPlayers.Keys));
            phones.Until(() => TableGame.Table(idle).isLocalTurn, idle.Name + "'s third turn", Frame);
            return;
        }

        Assert.Contains(LudoRelayTable.MissWarningText, dealer[idle]);
        Assert.Equal(LudoRelayTable.PackedText, dealer[idle].Last(t => t == LudoRelayTable.PackedText || t == LudoRelayTable.MissWarningText));
        phones.Until(() => game.Playing.All(p => !TableGame.Table(p).seatedPlayers.ContainsKey(TableGame.Actor(idle))), idle.Name + " out of every phone's seats", Frame);
        Assert.True(TableGame.Table(idle).localHasPacked);

        if (seats == 2)
        {
            // The last seated player wins the table.
            OnlinePhone other = game.Seated[1];
            phones.Until(() => TableGame.Table(other).IsGameOver && TableGame.Table(idle).IsGameOver, "the game's end", Frame);
            phones.Step(3);
            Assert.Equal(10 + TableGame.WinChips(2), other.Balance);
            Assert.Equal(10, idle.Balance);
            return;
        }

        // The others play on, and the turn never comes back to the packed player.
        int moves = TableGame.Table(game.Seated[1]).Referee.MovesPlayed;
        PlayRecord play = game.Play(player, () => TableGame.Table(game.Seated[1]).Referee.MovesPlayed >= moves + (2 * seats), "the others' moves", othersAct, Frame);
        Assert.DoesNotContain(idle, play.Movers);
        Assert.All(game.Seated.Skip(1), p => Assert.Contains(p, play.Movers));
        Assert.False(TableGame.Table(idle).isLocalTurn);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_phone_that_stops_does_not_freeze_the_table(int seats)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "STOP2" : null);
        // The first seat, whose turn it is and whose phone is the master, stops running: its connection stays.
        OnlinePhone stopped = game.Seated[0];
        game.Frozen.Add(stopped);
        var player = new TestPlayer(29);

        int Passed() => game.Playing.Sum(p => p.Log.Count(l => l.StartsWith($"the turn of actor {TableGame.Actor(stopped)} went by", StringComparison.Ordinal)));
        PlayRecord play = game.Play(player, () => Passed() >= 2, "the stopped seat's turn to be passed twice", frame: Frame, seconds: 120);

        // Every other seat moved between the passes, and every other phone agrees on the board.
        Assert.Equal(2, Passed());
        Assert.All(game.Seated.Skip(1), p => Assert.Contains(p, play.Movers));
        Assert.DoesNotContain(stopped, play.Movers);
    }
}
