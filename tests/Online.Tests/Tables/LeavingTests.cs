using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>Players leaving an online table mid-round: by the menu button or a dropped connection, in their turn or not.</summary>
public sealed class LeavingTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    /// <summary>Table size, whether the leaver is the current player, whether its connection drops (else it presses the menu button).</summary>
    public static TheoryData<int, bool, bool> Leavers => new()
    {
        { 4, false, false },
        { 4, false, true },
        { 4, true, false },
        { 6, true, true },
        { 2, false, false },
        { 2, true, true },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void A_player_who_leaves_mid_round_leaves_the_others_playing_or_the_last_one_the_winner(int seats, bool current, bool drops)
    {
        using var phones = new Phones(server);
        // A private table of its own for each case: an empty room of another case's name may still be open.
        TableGame game = TableGame.Meet(phones, seats, seats == 2 ? "GONE2" + (current ? "C" : "") + (drops ? "D" : "") : null);
        var player = new TestPlayer(41);
        // A few moves first, so the round is under way.
        game.Play(player, () => TableGame.Table(game.Seated[0]).Referee.MovesPlayed >= 2, "two moves", frame: Frame);

        OnlinePhone leaver = current ? game.Current : game.Seated.First(p => p != game.Current);
        int actor = TableGame.Actor(leaver);
        if (drops)
        {
            phones.Close(leaver);
        }
        else
        {
            leaver.Click("BackButton");
        }

        OnlinePhone[] rest = [.. game.Seated.Where(p => p != leaver)];
        if (drops)
        {
            // A dropped player's seat is held for a while (12 s for the tests' phones), shown away, before it is a leaver's.
            phones.Until(() => rest.All(p => p.Log.Contains($"actor {actor} dropped; its seat is held for its return")), "the dropped seat held", Phones.Hold);
            Assert.All(rest, p => Assert.Equal(leaver.Name + LudoRelayTable.AwaySuffix, AwayName(p, actor)));
        }

        // The hold runs in real time: game time stands still meanwhile, so no countdown runs out on the others.
        phones.Until(() => rest.All(p => !TableGame.Table(p).seatedPlayers.ContainsKey(actor) && p.InRoom == seats - 1), "the leaver gone on every phone", drops ? Phones.Hold : Frame);
        if (!drops)
        {
            phones.Until(() => leaver.SceneNumber == Quorve.Game.Scenes.MenuScene.Number, "the leaver back at the menu", Frame);
            game.Frozen.Add(leaver);
        }

        if (seats == 2)
        {
            OnlinePhone winner = rest[0];
            phones.Until(() => TableGame.Table(winner).IsGameOver, "the last seated player's win", Frame);
            phones.Step(3);
            Assert.True(TableGame.Table(winner).gameManager?.YouWon?.ActiveInHierarchy == true, winner.Name + " is told it won");
            Assert.Equal(10 + TableGame.WinChips(2), winner.Balance);
            return;
        }

        // The others play on together; the leaver's turn never comes again.
        Assert.All(rest, p => Assert.NotEqual(actor, TableGame.Table(p).TurnActor));
        int moves = TableGame.Table(rest[0]).Referee.MovesPlayed;
        PlayRecord play = game.Play(player, () => TableGame.Table(rest[0]).Referee.MovesPlayed >= moves + (2 * (seats - 1)), "the others' moves", frame: Frame, seconds: 90);
        Assert.DoesNotContain(leaver, play.Movers);
        Assert.All(rest, p => Assert.False(TableGame.Table(p).IsGameOver));
        Assert.All(rest, p => Assert.Equal(10, p.Balance));
    }

    // The name the phone shows at the seat where the actor sits.
    private static string? AwayName(OnlinePhone phone, int actor)
    {
        LudoRelayTable table = TableGame.Table(phone);
        int position = Array.IndexOf(table.otherSeatActors, actor) + 1;
        return position > 0 ? table.seatNames[position - 1]?.text : null;
    }
}
