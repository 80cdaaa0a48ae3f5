using Brakkon;
using Quorve.TestSupport;

namespace Quorve.Online.Tests.Chess;

/// <summary>
/// A chess player whose network drops (sockets reset under it, no leave): the other phone shows the
/// opponent away with the hold's seconds, both clocks run on by the service's stamps, and back within
/// the hold the game goes on with the same board and clocks; a flag falls as ever; a hold that runs
/// out ends the game as left.
/// </summary>
public sealed class ChessDropTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    /// <summary>ANN and BOB two moves into a game, BOB's network down and ANN's phone saying so.</summary>
    private Drop DropAfterTwoMoves()
    {
        CuttableProxy proxy = CuttableProxy.To(server.Address);
        ChessGame game = ChessGame.Start(server, through: name => name == "BOB" ? proxy.Address : null);
        game.Play("e2e4", "e7e5");
        (OnlinePhone bob, OnlinePhone other) = game.White.Name == "BOB" ? (game.White, game.Black) : (game.Black, game.White);
        proxy.GoDown();
        game.Phones.Until(() => ToldAway(other), "the other phone told BOB is away");
        return new Drop(proxy, game, bob, other);
    }

    private sealed record Drop(CuttableProxy Proxy, ChessGame Game, OnlinePhone Bob, OnlinePhone Other) : IDisposable
    {
        public void Dispose()
        {
            Game.Dispose();
            Proxy.Dispose();
        }
    }

    private static bool ToldAway(OnlinePhone phone) => ChessGame.Message(phone).StartsWith(GameManager.OpponentAwayPrefix, StringComparison.Ordinal);

    [Fact]
    public void A_player_back_within_the_hold_has_the_board_and_both_clocks_the_other_phone_has()
    {
        using Drop drop = DropAfterTwoMoves();
        (CuttableProxy proxy, ChessGame game, OnlinePhone bob, OnlinePhone other) = (drop.Proxy, drop.Game, drop.Bob, drop.Other);
        // White's clock runs on while BOB is away, whoever BOB is.
        game.Advance(20);
        Assert.True(ToldAway(other), ChessGame.Message(other));
        Assert.Equal(GameManager.State.Playing, ChessGame.State(other));

        proxy.Restore();
        game.Phones.Until(() => !bob.Client.IsReconnecting && !ToldAway(other), "BOB back at the board");
        Assert.Equal(ChessGame.View(other).MoveList, ChessGame.View(bob).MoveList);
        foreach (Color side in new[] { Color.White, Color.Black })
        {
            float there = ChessGame.Manager(other).ClockSeconds(side);
            float here = ChessGame.Manager(bob).ClockSeconds(side);
            Assert.True(Math.Abs(there - here) < 0.1, $"{side}'s clock: {here} on BOB's phone, {there} on the other");
        }

        Assert.True(ChessGame.Manager(other).ClockSeconds(Color.White) < 600 - 19, "White's clock stood still while BOB was away");
        game.Play("g1f3", "b8c6");
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.Playing, ChessGame.State(p)));
    }

    [Fact]
    public void A_flag_that_falls_while_a_player_is_away_ends_the_game_on_time_on_both_phones()
    {
        using Drop drop = DropAfterTwoMoves();
        (CuttableProxy proxy, ChessGame game, OnlinePhone bob, OnlinePhone other) = (drop.Proxy, drop.Game, drop.Bob, drop.Other);
        game.Advance(601);
        game.Phones.Until(() => ChessGame.State(other) == GameManager.State.EndOfGame, "the other phone's game to end on time");
        Assert.Equal("Black won on time.", ChessGame.Message(other));

        proxy.Restore();
        game.Phones.Until(() => !bob.Client.IsReconnecting && ChessGame.State(bob) == GameManager.State.EndOfGame, "BOB back with the game over");
        Assert.Equal("Black won on time.", ChessGame.Message(bob));
    }

    [Fact]
    public void A_player_who_does_not_come_back_within_the_hold_has_left_the_game()
    {
        using Drop drop = DropAfterTwoMoves();
        (CuttableProxy proxy, ChessGame game, OnlinePhone bob, OnlinePhone other) = (drop.Proxy, drop.Game, drop.Bob, drop.Other);
        // The hold (12 s for the tests' phones) runs in real time; the service's clock stands still meanwhile.
        game.Phones.Until(() => ChessGame.State(other) == GameManager.State.EndOfGame, "the hold to run out");
        string left = bob == game.White ? "Black won. White left the game." : "White won. Black left the game.";
        Assert.Equal(left, ChessGame.Message(other));
    }
}
