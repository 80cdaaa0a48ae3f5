using Mervane;
using Quorve.TestSupport;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// An app that stops in the middle of a round (a crash, a closed window: no leave) and is started again
/// with the same home finds its game kept: the menu offers "Return to your game" while the seat is held,
/// the game comes back as it stood, and the player plays on in step with the others to the end, the fee
/// not taken again. Past the hold, the offer is a line saying the game went on.
/// </summary>
public sealed class RestartTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    private const double Frame = 0.1;

    private readonly string m_Homes = Directory.CreateTempSubdirectory("quorve-restart-").FullName;

    public void Dispose() => Directory.Delete(m_Homes, recursive: true);

    private Phones PhonesWithHomes() => new(server) { DataFolderOf = name => Directory.CreateDirectory(Path.Combine(m_Homes, name)).FullName };

    [Theory]
    [InlineData(2, "BACK2")]
    [InlineData(4, null)]
    public void A_player_started_again_returns_to_the_game_and_plays_it_to_the_end(int seats, string? table)
    {
        using Phones phones = PhonesWithHomes();
        TableGame game = TableGame.Meet(phones, seats, table);
        var player = new TestPlayer(23);
        game.Play(player, () => TableGame.Table(game.Seated[0]).Referee.MovesPlayed >= 3, "three moves", frame: Frame);
        phones.Until(() => game.AtRest, "the boards at rest", Frame);

        int index = Array.FindIndex(game.Seated, p => p.Name == "BEN");
        OnlinePhone ben = game.Seated[index];
        int actor = TableGame.Actor(ben);
        int balance = ben.Balance;
        Assert.NotNull(ResumableGame.For(ben.Runtime).Kept);

        // The app dies: no leave, so the room holds the seat and the others play it meanwhile.
        phones.Close(ben);
        OnlinePhone[] others = [.. game.Seated.Where(p => p != ben)];
        phones.Until(() => others.All(p => p.Log.Contains($"actor {actor} dropped; its seat is held for its return")), "BEN away on every other phone", Phones.Hold);

        // Started again on the same home and store, past the name screen, it is offered the game.
        OnlinePhone again = phones.Start("BEN", store: ben.Store);
        // The name screen shows the name kept in the store; Continue goes on with it.
        again.Click("ContinueButton");
        GameReturn offer = again.Get<GameReturn>("GameReturn");
        phones.Until(() => offer.IsOffered, "the offer of the game", Frame);
        Assert.StartsWith($"You were playing Ludo at a table of {seats} when the app stopped.", offer.Message, StringComparison.Ordinal);
        again.Click("ReturnToGameButton");

        game.Seated[index] = again;
        phones.Until(() => again.SceneNumber == TableGame.SceneOf(seats) && again.Client.InRoom && !again.Client.IsReconnecting, "BEN back at the table", Frame);
        Assert.Equal(actor, TableGame.Actor(again));
        phones.Until(() => others.All(p => p.Log.Contains($"actor {actor} is back in its seat")), "BEN back on every other phone", Frame);
        phones.Until(() => game.AtRest, "the boards at rest after the return", Frame);
        game.AssertInStep("after BEN returned");
        Assert.Equal(balance, again.Balance);

        // Every phone plays on to the end, the boards in step after every move.
        PlayRecord play = game.Play(player, () => game.Playing.All(p => TableGame.Table(p).IsGameOver), "the game to its end", frame: Frame, seconds: 600);
        Assert.Contains(again, play.Movers);
        Assert.True(play.Checks > 0);
        game.AssertInStep("at the end");
        bool won = TableGame.Table(again).Referee.Position.HasFinished(0);
        Assert.Equal(won ? balance + TableGame.WinChips(seats) : balance, again.Balance);
        Assert.Null(ResumableGame.For(again.Runtime).Kept);
        Assert.Null(again.Client.JournaledRoom);
    }

    [Fact]
    public void Past_the_hold_the_menu_says_the_game_went_on_and_forgets_it()
    {
        using Phones phones = PhonesWithHomes();
        TableGame game = TableGame.Meet(phones, 2, "LATE2");
        var player = new TestPlayer(5);
        game.Play(player, () => TableGame.Table(game.Seated[0]).Referee.MovesPlayed >= 2, "two moves", frame: Frame);
        OnlinePhone ben = game.Seated.Single(p => p.Name == "BEN");
        phones.Close(ben);

        // Longer than the seat is held (12 s for the test phones): the other player wins as a leaver's opponent.
        OnlinePhone ava = game.Seated.Single(p => p.Name == "AVA");
        phones.Until(() => TableGame.Table(ava).IsGameOver, "AVA's game over", Frame);
        phones.Step(2);

        OnlinePhone again = phones.Start("BEN", store: ben.Store);
        // The name screen shows the name kept in the store; Continue goes on with it.
        again.Click("ContinueButton");
        GameReturn offer = again.Get<GameReturn>("GameReturn");
        phones.Until(() => again.IsShown("GameReturnPanel"), "the line about the game", Frame);
        Assert.False(offer.IsOffered);
        Assert.Equal(GameReturn.HoldRanOutText, offer.Message);
        Assert.Null(ResumableGame.For(again.Runtime).Kept);
        Assert.Null(again.Client.JournaledRoom);
    }
}
