using Brakkon;
using Mervane;

namespace Quorve.Online.Tests.Chess;

/// <summary>
/// A chess player whose app stops mid-game (no leave) and starts again on the same home takes the game
/// back from the menu: the same board and move list, both clocks as the other phone has them, and play
/// goes on; the other phone saw the opponent away, then back.
/// </summary>
public sealed class ChessRestartTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    [Fact]
    public void A_player_started_again_returns_to_the_board_with_the_clocks_the_other_phone_has()
    {
        using ChessGame game = ChessGame.Start(server);
        game.Play("e2e4", "e7e5", "g1f3");
        (OnlinePhone bob, OnlinePhone ann) = game.White.Name == "BOB" ? (game.White, game.Black) : (game.Black, game.White);
        Color bobs = ChessGame.Manager(bob).LocalPlayerColor;
        Assert.NotNull(ResumableGame.For(bob.Runtime).Kept);

        game.Phones.Close(bob);
        game.Phones.Until(() => ChessGame.Message(ann).StartsWith(GameManager.OpponentAwayPrefix, StringComparison.Ordinal), "ANN told BOB is away");
        // Black's clock runs on while the app is down (the service's clock; its hold runs in real time).
        game.Advance(5);

        OnlinePhone again = game.Phones.Start("BOB", dataFolder: Path.Combine(game.Folder, "BOB"), store: bob.Store);
        again.Click("ContinueButton");
        GameReturn offer = again.Get<GameReturn>("GameReturn");
        game.Phones.Until(() => offer.IsOffered, "the offer of the game");
        Assert.StartsWith("You were playing chess when the app stopped.", offer.Message, StringComparison.Ordinal);
        again.Click("ReturnToGameButton");

        game.Phones.Until(() => ChessGame.State(again) == GameManager.State.Playing && ChessGame.View(again).MoveList.Count == 3, "BOB back at the board");
        game.Phones.Until(() => !ChessGame.Message(ann).StartsWith(GameManager.OpponentAwayPrefix, StringComparison.Ordinal), "ANN told BOB is back");
        Assert.Equal(ChessGame.View(ann).MoveList, ChessGame.View(again).MoveList);
        Assert.Equal(bobs, ChessGame.Manager(again).LocalPlayerColor);
        foreach (Color side in new[] { Color.White, Color.Black })
        {
            float there = ChessGame.Manager(ann).ClockSeconds(side);
            float here = ChessGame.Manager(again).ClockSeconds(side);
            Assert.True(Math.Abs(there - here) < 0.1, $"{side}'s clock: {here} on BOB's phone, {there} on ANN's");
        }

        Assert.True(ChessGame.Manager(again).ClockSeconds(Color.Black) < 600 - 4, "Black's clock stood still while the app was down");

        // Play goes on from the restarted phone's board: its own moves from before are on it.
        (OnlinePhone white, OnlinePhone black) = bobs == Color.White ? (again, ann) : (ann, again);
        ChessGame.Drag(black, "b8", "c6");
        game.Phones.Until(() => ChessGame.View(ann).MoveList.Count == 4 && ChessGame.View(again).MoveList.Count == 4, "b8c6 on both boards");
        ChessGame.Drag(white, "f1", "b5");
        game.Phones.Until(() => ChessGame.View(ann).MoveList.Count == 5 && ChessGame.View(again).MoveList.Count == 5, "f1b5 on both boards");
        Assert.Equal(ChessGame.View(ann).MoveList, ChessGame.View(again).MoveList);
        Assert.All(new[] { ann, again }, p => Assert.Equal(GameManager.State.Playing, ChessGame.State(p)));
    }
}
