/*
 * Checks the words each player gets when a game ends and when a draw is offered. Both phones show
 * the same result text, while a second text under it depends on the reader's side. The tests use
 * the same pair of names and reach each phone by the colour it drew.
 */
using Brakkon;

namespace Quorve.Online.Tests.Chess;

/// <summary>What each player reads at a result and at the other's draw offer.</summary>
public sealed class ChessOutcomeTests(ClockedServer server) : IClassFixture<ClockedServer>
{
    /// <summary>How the game ends, the result both read, and what White and Black read under it.</summary>
    public static TheoryData<string, string, string, string> Endings => new()
    {
        { "Black resigns", "White won by resignation.", "You won", "You lost" },
        { "White resigns", "Black won by resignation.", "You lost", "You won" },
        { "a draw offer accepted", "Draw.", "Draw", "Draw" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_result_says_under_its_own_words_whether_you_won(string ending, string result, string white, string black)
    {
        using var game = ChessGame.Start(server, "CLEO", "DAVE");
        game.Play("d2d4", "d7d5");
        switch (ending)
        {
            case "Black resigns":
                game.Black.Click("ResignButton");
                game.Black.Click("ResignButton");
                break;
            case "White resigns":
                game.White.Click("ResignButton");
                game.White.Click("ResignButton");
                break;
            // The remaining row is the accepted draw, where Black must first see the offer, with
            // White's name in it and both answers open.
            default:
                game.White.Click("OfferDrawButton");
                game.Phones.Until(() => game.Black.IsShown("AcceptDrawButton"), "the offer on Black's phone");
                Assert.Equal(ChessboardUI.DrawOfferText(game.White.Name), ChessGame.Message(game.Black));
                Assert.True(game.Black.IsShown("DeclineDrawButton"));
                game.Black.Click("AcceptDrawButton");
                break;
        }

        game.UntilBothShow(result);
        // The phones are read by colour, since the same ending reads "You won" on one and "You
        // lost" on the other.
        Assert.Equal(white, game.White.ShownText("OutcomeText"));
        Assert.Equal(black, game.Black.ShownText("OutcomeText"));
    }

    [Fact]
    public void A_declined_offer_leaves_the_game_on_and_the_offer_lapses_with_the_next_move()
    {
        using var game = ChessGame.Start(server, "CLEO", "DAVE");
        game.Play("d2d4");
        game.White.Click("OfferDrawButton");
        game.Phones.Until(() => game.Black.IsShown("DeclineDrawButton"), "the offer on Black's phone");
        game.Black.Click("DeclineDrawButton");
        // No wait is needed: declining clears Black's buttons and message on Black's own phone at
        // once.
        Assert.False(game.Black.IsShown("AcceptDrawButton"));
        Assert.Equal("", ChessGame.Message(game.Black));
        game.Play("d7d5");
        Assert.All(game.Phones, p => Assert.Equal(GameManager.State.Playing, ChessGame.State(p)));
        // White may offer again once Black has moved, so a declined offer does not use up the
        // right to make one.
        Assert.True(game.White.IsShown("OfferDrawButton"));
    }
}
