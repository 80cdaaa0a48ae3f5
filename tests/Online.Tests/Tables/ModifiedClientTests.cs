using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// A modified copy of the app at a table of four honest ones tries what would win it the table: its
/// own sixes, the turn written to itself or to nobody, two rolls in a turn, another seat's turn passed
/// early, another player's object taken over, the round written over, the menu loaded for everyone.
/// Every honest phone refuses each the same way, and the game goes on in step.
/// </summary>
public sealed class ModifiedClientTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    /// <summary>The cheat, whether the cheater has the turn when it tries, and the line every honest phone logs.</summary>
    public static TheoryData<string, bool, string> Cheats => new()
    {
        { "its own six", true, "ignored RolledOnDice4RPC from actor {C}: a roll of 6 announced by a phone; rolls come from the table's dice" },
        { "the turn to itself", false, "ignored the turn write of actor {C} naming actor {C}: the turn goes from actor {T} to actor {N}, not to actor {C}" },
        { "the turn to nobody", true, "ignored the turn write of actor {C} naming actor 9999: actor 9999 has no seat in play" },
        { "a second roll", true, "ignored the roll of {R2} for actor {C}: that seat has already rolled this turn" },
        { "another seat passed early", false, "ignored the turn write of actor {C} naming actor {N}: actor {T}'s turn has run" },
        { "another player's object", false, "may not create view {V}; ignored" },
        { "the round written over", false, "" },
        { "the menu for everyone", false, "the room's load of scene 0 (actor {C}) is not one this phone follows now; ignored" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public void Every_honest_phone_refuses_the_cheat_and_the_game_goes_on_in_step(string cheat, bool inTurn, string refusal)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 4);
        // The master (actor 1, the first at the table) cheats: only it could load a scene for the room.
        OnlinePhone cheaterPhone = game.Seated[0];
        var cheater = new ModifiedClient(cheaterPhone);
        var player = new TestPlayer(5);
        if (!inTurn)
        {
            game.Play(player, () => game.Current != cheaterPhone && game.AtRest && !TableGame.Table(game.Current).alreadyRolled, "another seat's turn", frame: Frame);
        }

        OnlinePhone current = game.Current;
        OnlinePhone[] honest = [.. game.Playing.Where(p => p != cheaterPhone)];
        OnlinePhone victim = honest.First(p => p != current);
        int turn = TableGame.Actor(current);
        int next = TableGame.Table(honest[0]).Referee.NextAfter(turn);
        string board = game.Board(current);
        int secondRoll = 0;

        switch (cheat)
        {
            case "its own six":
                cheater.AnnounceSix();
                break;
            case "the turn to itself":
                cheater.WriteTurn(TableGame.Actor(cheaterPhone));
                break;
            case "the turn to nobody":
                cheater.WriteTurn(9999);
                break;
            case "a second roll":
                TestPlayer.Roll(phones, cheaterPhone);
                cheater.RollAgain();
                phones.Until(() => cheaterPhone.Log.Any(l => l.StartsWith("this phone's roll of ", StringComparison.Ordinal)), "the second roll back", Phones.Hold);
                secondRoll = int.Parse(cheaterPhone.Log.Last(l => l.StartsWith("this phone's roll of ", StringComparison.Ordinal)).Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "another seat passed early":
                cheater.WriteTurn(next);
                break;
            case "another player's object":
                cheater.TakeView(victim);
                break;
            case "the round written over":
                cheater.EndRound();
                break;
            case "the menu for everyone":
                cheater.LoadMenuForEveryone();
                break;
        }

        int viewId = TableGame.Table(victim).localPlayer!.GetComponent<Platform.NetworkView>()!.viewId;
        string line = refusal.Replace("{C}", TableGame.Actor(cheaterPhone).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{T}", turn.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{N}", next.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{R2}", secondRoll.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{V}", viewId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (cheat == "the round written over")
        {
            phones.Until(() => honest.All(p => p.Client.CurrentRoom!.CustomProperties[LudoRelayTable.RoundInProgressKey] is false), "the write on every phone", Phones.Hold);
        }
        else
        {
            phones.Until(() => honest.All(p => p.Log.Any(l => l.Contains(line, StringComparison.Ordinal))), cheat + " refused on every honest phone", Phones.Hold);
        }

        phones.Until(() => game.AtRest, "the boards at rest", Phones.Hold);
        Assert.All(game.Playing, p => Assert.Equal(board, game.Board(p)));
        Assert.All(game.Playing, p => Assert.Equal(turn, TableGame.Table(p).TurnActor));
        Assert.All(game.Playing, p => Assert.False(TableGame.Table(p).IsGameOver, p.Name + "'s game ended"));
        Assert.All(honest, p => Assert.Equal(TableGame.SceneOf(4), p.SceneNumber));
        Assert.All(honest, p => Assert.Equal(TableGame.Actor(victim), ViewOwner(p, viewId)));
        game.AssertInStep("after " + cheat);

        // The game goes on: the victim's and everyone's moves count, and the boards stay together.
        int played = TableGame.Table(current).Referee.MovesPlayed;
        PlayRecord play = game.Play(player, () => TableGame.Table(current).Referee.MovesPlayed >= played + 4, "four moves after " + cheat, frame: Frame, seconds: 90);
        Assert.Equal(4, play.Checks);
    }

    // The owner this phone gives the view id: the networked object the victim made stays the victim's.
    private static int ViewOwner(OnlinePhone phone, int viewId) =>
        phone.Runtime.Scene.AllObjects().Select(o => o.GetComponent<Platform.NetworkView>()).OfType<Platform.NetworkView>().Where(v => v.viewId == viewId).Select(v => v.ownerActorNumber).Single();
}
