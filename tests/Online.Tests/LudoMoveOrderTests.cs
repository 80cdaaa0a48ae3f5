using System.Diagnostics;
using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Online.Tests;

/// <summary>
/// A phone's own moves count on its board only in the room's order, as everyone's do: a move that
/// reaches the room after the turn was passed on, or one the service refuses, is taken by no board,
/// and the phone's pieces go back to where its board has them.
/// </summary>
public sealed class LudoMoveOrderTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    [Fact]
    public void A_move_that_reaches_the_room_after_the_turn_was_passed_on_counts_nowhere_and_its_pieces_go_back()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 4);
        OnlinePhone late = game.Seated[2];
        LudoRelayTable own = TableGame.Table(late);
        int actor = TableGame.Actor(late);
        game.Play(new TestPlayer(7), () => own.isLocalTurn && !own.IsBusy, "the third seat's turn");
        int rolled = RollOnEveryPhone(game, late);

        // The phone hangs with its roll: it hears nothing, and another phone passes its silent turn on.
        OnlinePhone[] others = [.. game.Seated.Where(p => p != late)];
        RunWithout(late, phones, () => others.All(p => TableGame.Table(p).TurnActor != actor), "the silent seat's turn passed on");

        // Still unaware, it moves: the piece goes at once, and the move reaches the room after the pass.
        LudoMove move = own.Referee.Position.LegalMoves(0, rolled)[0];
        LudoPiece piece = own.localPieces[move.Piece].GetComponent<LudoPiece>()!;
        piece.MoveLocalPiece();
        Assert.True(piece.executedOnce, "the piece did not start its move");

        string refused = $"ignored {own.Variant.MoveMessage} from actor {actor}: it is not that seat's turn";
        phones.Until(() => game.Seated.All(p => p.Log.Contains(refused)) && game.AtRest, "every phone, the late one too, to refuse the move", Phones.Fast);
        Assert.Equal(move.From, piece.currentPosition);
        game.AssertInStep("after the late move");
        Assert.Equal(game.Board(others[0]), game.Shown(late));
    }

    // The phone's roll, taken by every phone's board while game time stands still.
    internal static int RollOnEveryPhone(TableGame game, OnlinePhone phone)
    {
        int rolled = TestPlayer.Roll(game.Phones, phone);
        Assert.InRange(rolled, 1, 6);
        int actor = TableGame.Actor(phone);
        game.Phones.Until(() => game.Seated.All(p => TableGame.Table(p).Referee.PendingRoll(actor) == rolled), "the roll on every phone", Phones.Hold);
        return rolled;
    }

    // Rounds of every phone but one, which gets no frame at all: an app that hangs, its connection up.
    private static void RunWithout(OnlinePhone hung, Phones phones, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < Phones.Patience, $"waited {Phones.Patience} s for {what}; " + phones.Describe());
            phones.RoundWithout(hung, Phones.Fast);
        }
    }
}
