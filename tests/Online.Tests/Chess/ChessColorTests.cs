using Brakkon;
using Quorve.Game.Scenes;
using Quorve.Platform;

namespace Quorve.Online.Tests.Chess;

/// <summary>
/// The colours of a game come from the room's dice: the roll both phones heard decides them, and what
/// a modified master announces or rolls afterwards changes nothing on the other phone.
/// </summary>
public sealed class ChessColorTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    [Fact]
    public void Both_phones_play_the_colours_the_master_s_first_roll_gave_and_both_colours_come_up()
    {
        var masterColors = new HashSet<Color>();
        for (int games = 1; masterColors.Count < 2; games++)
        {
            // Each game is an even chance of either colour: 24 games miss one with a chance of 2^-23.
            Assert.True(games <= 24, "the master drew " + string.Join(" and ", masterColors) + " in 24 games");
            using var game = ChessGame.Start(server);

            IReadOnlyList<DiceRoll> heard = game.Rolls(game.Master).In(game.Room);
            Assert.NotEmpty(heard);
            Assert.Equal(heard, game.Rolls(game.Guest).In(game.Room));
            DiceRoll drawing = game.Rolls(game.Guest).MastersFirst(game.Room);
            Assert.Equal(game.Master.Client.LocalPlayer!.ActorNumber, drawing.Actor);

            Color master = SeenRolls.MasterColorFor(drawing.Value);
            Assert.Equal(master, ChessGame.Manager(game.Master).LocalPlayerColor);
            Assert.Equal(MatchReferee.Other(master), ChessGame.Manager(game.Guest).LocalPlayerColor);
            masterColors.Add(master);
        }
    }

    [Fact]
    public void A_master_that_announces_the_other_colours_or_rolls_again_changes_no_colour_and_the_game_goes_on()
    {
        using var game = ChessGame.Start(server);
        OnlinePhone master = game.Master;
        OnlinePhone guest = game.Guest;
        Color drawn = ChessGame.Manager(master).LocalPlayerColor;
        Color contrary = MatchReferee.Other(drawn);
        string masterPlayer = master.Client.LocalPlayer!.ToString();
        game.Advance(10);

        // As a modified app would: the announcement by hand, through the controller's own view.
        ChessGame.Forge(master, "RpcStartGame", (int)contrary);
        string ignored = $"Ignored RpcStartGame from {masterPlayer}: the dice made the master {drawn}";
        game.Phones.Until(() => guest.Logged(ignored), "the announcement ignored on the honest phone");

        // Re-draws, by the master and by the other player, until each has rolled the contrary face.
        Reroll(game, master, contrary);
        Reroll(game, guest, drawn);

        Assert.Equal(drawn, ChessGame.Manager(master).LocalPlayerColor);
        Assert.Equal(contrary, ChessGame.Manager(guest).LocalPlayerColor);
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.WaitingForFirstMove, ChessGame.State(p)));
        // The first move's thirty seconds still run from the draw, ten seconds before the re-draws.
        Assert.Equal("White has 20 seconds to play the first move", ChessGame.Message(game.Black));
        game.Play("e2e4", "e7e5");
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.Playing, ChessGame.State(p)));
    }

    /// <summary>Rolls from <paramref name="roller"/>'s phone until a face would make the master <paramref name="masterColor"/>; every phone ignores each of those rolls.</summary>
    private static void Reroll(ChessGame game, OnlinePhone roller, Color masterColor)
    {
        IReadOnlyList<DiceRoll> heard;
        do
        {
            int before = game.Rolls(game.Guest).In(game.Room).Count;
            Assert.True(before < 40, "no face for a master playing " + masterColor + " in 40 rolls");
            Assert.True(roller.Client.RollDice(), "the roll was not asked for");
            game.Phones.Until(() => game.Phones.All(p => game.Rolls(p).In(game.Room).Count == before + 1), "the roll on both phones");
            heard = game.Rolls(game.Guest).In(game.Room);
        }
        while (SeenRolls.MasterColorFor(heard[^1].Value) != masterColor);

        DiceRoll last = heard[^1];
        string ignored = $"Ignored dice roll {last.Index} ({last.Value}) of {roller.Client.LocalPlayer}: an earlier roll drew the colours";
        game.Phones.Until(() => game.Phones.All(p => p.Logged(ignored)), "the re-draw ignored on both phones");
    }

    [Fact]
    public void A_master_that_only_announces_gets_nothing_and_the_other_player_draws_after_calling_in_vain()
    {
        using var phones = new Phones(server);
        (OnlinePhone a, OnlinePhone b) = ChessGame.Meet(phones, ChessGame.NewFolder());
        SeenRolls[] rolls = [SeenRolls.On(a), SeenRolls.On(b)];

        // The master stops before it hears of the other player, so its own code never rolls: what it
        // sends from now on is the test's, as a modified app would send it. The phone that came into
        // the board's scene last waits, not yet looking for the pair's room, while the other makes it.
        phones.Until(() => phones.All(p => p.SceneNumber == OnlineTableScene.ChessNumber), "both phones in the chess scene");
        OnlinePhone master = b.Client.CurrentRoom is { Name: ['c', ..] } ? b : a;
        OnlinePhone guest = master == a ? b : a;
        phones.Freeze(guest);
        phones.Until(() => ChessGame.InPairRoom(master, master: true, players: 1), "the master alone in the pair's room");
        phones.Freeze(master);
        phones.Thaw(guest);
        phones.Until(() => ChessGame.InPairRoom(guest, master: false, players: 2) && ChessGame.State(guest) == GameManager.State.WaitingForOpponent, "the other player in the pair's room");
        phones.Step(0.5);
        string room = guest.Client.CurrentRoom!.Name;
        SeenRolls heard = rolls[guest == a ? 0 : 1];

        ChessGame.Forge(master, "RpcStartGame", (int)Color.White);
        phones.Until(() => guest.Log.Any(l => l.StartsWith("Ignored RpcStartGame from ", StringComparison.Ordinal) && l.EndsWith(": no roll of the room's dice has drawn the colours yet", StringComparison.Ordinal)), "the announcement ignored");
        Assert.Equal(Color.None, ChessGame.Manager(guest).LocalPlayerColor);

        // Nothing rolls before the wait is over; then the call, which draws nothing.
        ChessGame.Advance(server, phones, GameManager.CallAfterSeconds - 1);
        Assert.Empty(heard.In(room));
        ChessGame.Advance(server, phones, 1.5);
        phones.Until(() => heard.In(room).Count == 1, "the other player's call");
        Assert.Equal(guest.Client.LocalPlayer!.ActorNumber, heard.In(room)[0].Actor);
        phones.Step(1);
        Assert.Equal(GameManager.State.WaitingForOpponent, ChessGame.State(guest));
        Assert.Equal(Color.None, ChessGame.Manager(guest).LocalPlayerColor);

        // The master lets its time to answer pass: the other player's next roll draws.
        ChessGame.Advance(server, phones, ColorDraw.AnswerSeconds + 0.5);
        phones.Until(() => ChessGame.State(guest) == GameManager.State.WaitingForFirstMove, "the draw on the other player's phone");
        DiceRoll drawing = heard.In(room)[^1];
        Assert.Equal(2, heard.In(room).Count);
        Assert.Equal(guest.Client.LocalPlayer!.ActorNumber, drawing.Actor);
        Color masterColor = SeenRolls.MasterColorFor(drawing.Value);
        Assert.Equal(MatchReferee.Other(masterColor), ChessGame.Manager(guest).LocalPlayerColor);

        // The master's phone, back, takes the same roll from the same order and plays the other colour.
        phones.Thaw(master);
        phones.Until(() => ChessGame.State(master) == GameManager.State.WaitingForFirstMove, "the draw on the master's phone");
        Assert.Equal(masterColor, ChessGame.Manager(master).LocalPlayerColor);
        Assert.Equal(heard.In(room), rolls[master == a ? 0 : 1].In(room));
        OnlinePhone white = masterColor == Color.White ? master : guest;
        ChessGame.Drag(white, "e2", "e4");
        phones.Until(() => phones.All(p => ChessGame.State(p) == GameManager.State.Playing && ChessGame.View(p).MoveList.Count == 1), "the first move on both phones");
    }
}
