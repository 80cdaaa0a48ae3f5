using Quorve.TestSupport;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// A phone whose network drops in the middle of a round (its sockets reset under it, no leave) comes back
/// by itself within the seat's hold: it is away meanwhile on every other phone, the table goes on, and
/// once back its board takes what it missed and agrees with every other board after every move.
/// </summary>
public sealed class DropTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    /// <summary>Table size, whether BEN has the turn when the network goes, and whether BEN taps the die just as it goes.</summary>
    public static TheoryData<int, bool, bool> Drops => new()
    {
        { 2, false, false },
        { 2, true, true },
        { 4, true, false },
        { 4, true, true },
        { 4, false, false },
        { 6, false, false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_phone_that_drops_mid_round_comes_back_to_its_seat_and_plays_on_in_step(int seats, bool current, bool tapping)
    {
        using CuttableProxy proxy = CuttableProxy.To(server.Address);
        using var phones = new Phones(server) { Through = name => name == "BEN" ? proxy.Address : null };
        // A private table of its own for each case: a place held at another case's table would take BEN back there.
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "DROP2" + (current ? "C" : "") + (tapping ? "T" : "") : null);
        var player = new TestPlayer(17);
        game.Play(player, () => TableGame.Table(game.Seated[0]).Referee.MovesPlayed >= 2, "two moves", frame: Frame);
        OnlinePhone ben = game.Seated.Single(p => p.Name == "BEN");
        if (current != (game.Current == ben))
        {
            game.Play(player, () => (game.Current == ben) == current && game.AtRest, current ? "BEN's turn" : "another's turn", frame: Frame);
        }

        int actor = TableGame.Actor(ben);
        OnlinePhone[] others = [.. game.Seated.Where(p => p != ben)];

        // The network goes down under BEN for a moment; the others see the seat away, not left. A tap of the
        // die just then may reach the room or die with the connection.
        if (tapping)
        {
            TestPlayer.Tap(ben, ben.Find("LocalDiceButton"));
        }

        proxy.GoDown();
        phones.Until(() => others.All(p => p.Log.Contains($"actor {actor} dropped; its seat is held for its return")), "BEN away on every other phone", Phones.Hold);
        phones.Until(() => ben.Client.IsReconnecting && ben.IsShown("ConnectionNoticePanel"), "BEN told the connection is coming back", Phones.Hold);
        Assert.All(others, p => Assert.True(TableGame.Table(p).seatedPlayers.ContainsKey(actor)));
        if (!current)
        {
            // The table goes on while BEN is away: the seat in turn plays.
            int history = TableGame.Table(others[0]).Referee.History.Count;
            phones.Until(
                () =>
                {
                    foreach (OnlinePhone phone in others)
                    {
                        if (player.Act(phone))
                        {
                            break;
                        }
                    }

                    return TableGame.Table(others[0]).Referee.History.Skip(history).Any(e => e.Actor == actor) && others.All(p => !TableGame.Table(p).IsBusy);
                },
                "BEN's turn played while BEN is away",
                Frame);

            // One phone, the lowest actor here, played BEN's turn, and every other phone took it by the rules.
            int autoPlayer = TableGame.Table(others[0]).Referee.AutoPlayer;
            OnlinePhone playedFor = others.Single(p => TableGame.Actor(p) == autoPlayer);
            Assert.Equal(others.Select(TableGame.Actor).Min(), autoPlayer);
            Assert.Contains($"rolling for away actor {actor}", playedFor.Log);
            Assert.All(others, p => Assert.DoesNotContain(p.Log, l => l.StartsWith("ignored ", StringComparison.Ordinal)
                && (l.Contains($" for actor {actor}: ", StringComparison.Ordinal) || l.Contains(" plays for actor ", StringComparison.Ordinal))));
            phones.Until(() => game.Playing.Where(p => p != ben).Select(p => TableGame.Table(p).Referee.MovesPlayed).Distinct().Count() == 1, "the others at rest", Frame);
        }

        proxy.Restore();
        phones.Until(() => !ben.Client.IsReconnecting && others.All(p => p.Log.Contains($"actor {actor} is back in its seat")), "BEN back in the seat", Phones.Hold);
        Assert.Contains(ben.Log, l => l.StartsWith($"room {ben.Client.CurrentRoom!.Name} taken back with the ", StringComparison.Ordinal));
        Assert.False(ben.IsShown("ConnectionNoticePanel"));
        Assert.Equal(actor, TableGame.Actor(ben));
        phones.Until(() => game.AtRest, "the boards at rest", Frame);
        game.AssertInStep("after BEN came back");

        // Every phone, BEN's too, plays on, and the boards agree after every move.
        int moves = TableGame.Table(ben).Referee.MovesPlayed;
        PlayRecord play = game.Play(player, () => TableGame.Table(ben).Referee.MovesPlayed >= moves + (2 * seats), "moves after the drop", frame: Frame, seconds: 120);
        Assert.Equal(2 * seats, play.Checks);
        Assert.Contains(ben, play.Movers);
        Assert.All(game.Seated, p => Assert.False(TableGame.Table(p).IsGameOver, p.Name + "'s game ended"));
    }
}
