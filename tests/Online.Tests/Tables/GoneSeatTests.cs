/*
 * Seats several phones at one table on the shared server, makes one player leave or go idle, and
 * checks what each phone then displays. Both tests meet through TableGame, drive the round with a
 * seeded TestPlayer, and wait with Until for a state before reading names, colours and texts from
 * each phone's LudoRelayTable. One test presses the menu button mid-round and reads the remaining
 * phones. The other lets a player's turns run out until it is packed, then compares its own view
 * with that of the others.
 */
using Quorve.Game.Scenes;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>What the table shows of a player who is gone: a leaver's seat and line at every size, a packed player's own view, the chip pill.</summary>
public sealed class GoneSeatTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// Game seconds that pass between two checks of a wait, so countdowns and animations advance
    /// while the test waits.
    /// </summary>
    private const double Frame = 0.1;

    public static TheoryData<int, bool> Leavers => new()
    {
        // Table size, and whether the leaver holds the turn.
        { 2, false },
        { 4, false },
        { 4, true },
        { 6, false },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void A_leavers_seat_says_left_and_dims_and_every_other_phone_reads_who_left(int seats, bool current)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "TOLD2" : null);
        var player = new TestPlayer(43);
        game.Play(player, () => TableGame.Table(game.Seated[0]).Referee.MovesPlayed >= 1, "a first move", frame: Frame);
        // Without the turn, the leaver is the first seated player who is not the current one, so
        // either case works whoever the first move left in turn.
        OnlinePhone leaver = current ? game.Current : game.Seated.First(p => p != game.Current);
        int actor = TableGame.Actor(leaver);
        OnlinePhone[] rest = [.. game.Seated.Where(p => p != leaver)];
        // Recording starts before the click, because the leave line is a passing text that may be
        // replaced before the assertions run.
        IReadOnlyDictionary<OnlinePhone, List<string>> dealer = phones.Record(LudoTableScene.DealerName);

        leaver.Click("BackButton");
        phones.Until(() => rest.All(p => !TableGame.Table(p).seatedPlayers.ContainsKey(actor)), "the leaver gone on every phone", Frame);
        game.Frozen.Add(leaver);

        foreach (OnlinePhone phone in rest)
        {
            LudoRelayTable table = TableGame.Table(phone);
            // The leaver is already out of seatedPlayers, but its actor must stay in
            // otherSeatActors: that index also finds its name, avatar and die.
            int position = Array.IndexOf(table.otherSeatActors, actor);
            Assert.True(position >= 0, $"{phone.Name} had no seat for {leaver.Name}");
            Assert.Equal(leaver.Name + LudoRelayTable.LeftSuffix, table.seatNames[position]!.text);
            Assert.True(table.seatAvatars[position]!.color.A < 128, $"{phone.Name} shows {leaver.Name}'s avatar undimmed");
            Assert.True(table.seatDice[position]!.color.A < 128, $"{phone.Name} shows {leaver.Name}'s die undimmed");
            Assert.Contains(LudoRelayTable.LeftTheTableText(leaver.Name), dealer[phone]);
        }

        if (seats == 2)
        {
            // The last seated player wins, and the pill shows the balance the win made.
            OnlinePhone winner = rest[0];
            phones.Until(() => TableGame.Table(winner).IsGameOver, "the win", Frame);
            phones.Step(1);
            // The 10 is what the table fee left of the player's chips; the win is added to it
            // once.
            Assert.Equal(10 + TableGame.WinChips(2), winner.Balance);
            Assert.Equal((10 + TableGame.WinChips(2)).ToString(System.Globalization.CultureInfo.InvariantCulture), winner.Text("LocalPlayerBalance"));
        }
        else
        {
            // A seat that left stays shown so through the next turns.
            phones.Step(3);
            // If the actor had been cleared from otherSeatActors, IndexOf would give -1 and the
            // lookup would throw, so this also checks that the seat is kept.
            Assert.All(rest, p => Assert.EndsWith(LudoRelayTable.LeftSuffix, TableGame.Table(p).seatNames[Array.IndexOf(TableGame.Table(p).otherSeatActors, actor)]!.text, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_packed_player_reads_that_it_watches_is_offered_the_menu_and_the_others_see_it_packed()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 4);
        OnlinePhone idle = game.Seated[0];
        Assert.Equal("10", idle.Text("LocalPlayerBalance"));
        var player = new TestPlayer(17);
        // Two missed turns pack a player. Each pass waits for the idle player's turn, then plays
        // with a filter that leaves it out until the turn moves on.
        for (int passes = 0; passes < 2; passes++)
        {
            phones.Until(() => TableGame.Table(idle).isLocalTurn, idle.Name + "'s turn", Frame);
            game.Play(player, () => TableGame.Table(idle).TurnActor != TableGame.Actor(idle), idle.Name + "'s turn to run out", p => p != idle, Frame);
        }

        phones.Until(() => TableGame.Table(idle).localHasPacked, idle.Name + " packed", Frame);
        game.Play(player, () => TableGame.Table(game.Seated[1]).Referee.MovesPlayed >= 2, "the others' moves", p => p != idle, Frame);
        // Passing notices share the dealer's text, so their time must run out before the lasting
        // watching line can be read.
        phones.Step(LudoRelayTable.NoticeSeconds);

        Assert.Equal(LudoRelayTable.PackedWatchingText, idle.Text(LudoTableScene.DealerName));
        Assert.True(idle.IsShown("PackedBackButton"), "the packed player is not offered the way back");
        Assert.False(idle.IsShown("TableTitle"));
        int actor = TableGame.Actor(idle);
        foreach (OnlinePhone phone in game.Seated.Skip(1))
        {
            LudoRelayTable table = TableGame.Table(phone);
            Assert.Equal(idle.Name + LudoRelayTable.PackedSuffix, table.seatNames[Array.IndexOf(table.otherSeatActors, actor)]!.text);
            // Read from the log, since the notice itself has gone from the screen by now.
            Assert.True(phone.Log.Contains("told the table: " + LudoRelayTable.PackedAtTableText(idle.Name)), $"{phone.Name} was not told {idle.Name} packed");
        }

        idle.Click("PackedBackButton");
        phones.Until(() => idle.SceneNumber == MenuScene.Number, idle.Name + " back at the menu", Frame);
    }
}
