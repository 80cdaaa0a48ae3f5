using System.Diagnostics;
using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Online.Tests;

/// <summary>
/// A move the service refuses over the phone's request rate counts on no board: the phone's piece goes back,
/// its roll stays its own, and the same roll moves once the rate has room.
/// </summary>
public sealed class LudoRefusedMoveTests(SlowRequestsServer server) : IClassFixture<SlowRequestsServer>
{
    [Fact]
    public void A_move_the_service_refuses_goes_back_and_the_same_roll_moves_once_the_rate_has_room()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 2);
        OnlinePhone mover = game.Current;
        LudoRelayTable own = TableGame.Table(mover);
        int rolled = LudoMoveOrderTests.RollOnEveryPhone(game, mover);
        string board = game.Board(mover);
        int played = own.Referee.MovesPlayed;

        // The phone spends its requests, then moves, and the move is refused.
        SpendRequests(mover);
        LudoMove move = own.Referee.Position.LegalMoves(0, rolled)[0];
        LudoPiece piece = own.localPieces[move.Piece].GetComponent<LudoPiece>()!;
        piece.MoveLocalPiece();
        Assert.True(piece.executedOnce, "the piece did not start its move");
        phones.Until(() => mover.Log.Any(l => l.StartsWith("the room service refused Rpc", StringComparison.Ordinal)) && game.AtRest, "the move refused", Phones.Hold);

        Assert.All(game.Seated, p => Assert.Equal(board, game.Board(p)));
        game.AssertInStep("after the refused move");
        Assert.Equal(move.From, piece.currentPosition);
        Assert.True(own.alreadyRolled && own.localRolledNumber == rolled, $"the roll of {rolled} is not the player's to move with: {own.alreadyRolled}, {own.localRolledNumber}");

        // Once the rate has room again, the same roll moves the piece on every phone.
        var pause = Stopwatch.StartNew();
        phones.Until(() => pause.Elapsed.TotalSeconds > 5, "the request rate to recover", Phones.Hold);
        piece.MoveLocalPiece();
        phones.Until(() => game.Seated.All(p => TableGame.Table(p).Referee.MovesPlayed == played + 1) && game.AtRest, "the move on every phone", Phones.Fast);
        game.AssertInStep("after the move");
    }

    [Fact]
    public void A_hand_over_of_the_turn_the_service_refuses_goes_again_as_it_was_until_it_passes()
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 2);
        OnlinePhone mover = game.Current;
        OnlinePhone other = game.Seated.Single(p => p != mover);
        LudoRelayTable own = TableGame.Table(mover);
        int actor = TableGame.Actor(mover);

        // The dice are the table's: roll until a move earns no other roll (a six, a capture and a piece home
        // each earn one, and then no hand-over is written), and make that move.
        LudoMove move;
        while (true)
        {
            int rolled = LudoMoveOrderTests.RollOnEveryPhone(game, mover);
            IReadOnlyList<LudoMove> legal = own.Referee.Position.LegalMoves(0, rolled);
            if (legal.Where(m => !own.Referee.Position.Apply(m).ExtraRoll).Cast<LudoMove?>().FirstOrDefault() is LudoMove plain)
            {
                move = plain;
                break;
            }

            int played = own.Referee.MovesPlayed;
            own.localPieces[legal[0].Piece].GetComponent<LudoPiece>()!.MoveLocalPiece();
            phones.Until(() => own.Referee.MovesPlayed == played + 1 && game.AtRest && own.isLocalTurn && !own.alreadyRolled, "the extra roll's move played out", Phones.Fast);
        }

        int before = own.Referee.MovesPlayed;
        own.localPieces[move.Piece].GetComponent<LudoPiece>()!.MoveLocalPiece();
        phones.Until(() => own.Referee.MovesPlayed == before + 1, "the move on the mover's board", Phones.Hold);

        // The move is in; its hand-over, written as the piece lands, meets an empty request budget, or a full
        // queue of requests, which the service refuses by pushing the write back alone; either way the
        // table writes it again.
        // The node refills the budget by the game's clock, as the piece hops on: the phone goes on spending
        // it, a request a frame, until the hand-over has been refused.
        SpendRequests(mover);
        string again = $"writing the room's {LudoRelayTable.CurrentlyPlayingKey}, {LudoRelayTable.CurrentlyPlayingNumberKey} again";
        int noise = 0;
        phones.Until(
            () =>
            {
                bool refused = mover.Log.Any(l => l.StartsWith("the room service refused SetRoomProperties", StringComparison.Ordinal) || l == again);
                if (!refused)
                {
                    mover.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["noise"] = --noise });
                }

                return refused;
            },
            "the hand-over refused",
            Phones.Fast);
        Assert.All(game.Seated, p => Assert.Equal(actor, TableGame.Table(p).TurnActor));

        // The very write goes again, a second at a time, until the rate lets it through.
        phones.Until(() => game.Seated.All(p => TableGame.Table(p).TurnActor == TableGame.Actor(other)), "the turn handed over on every phone", Phones.Fast);
        Assert.Contains(again, mover.Log);
        Assert.DoesNotContain(game.Seated.SelectMany(p => p.Log), l => l.StartsWith("ignored the turn write", StringComparison.Ordinal));
        game.AssertInStep("after the refused hand-over");
    }

    // Twice the burst of 120, sent at once: at one a second, the budget is still empty when the move comes
    // unless the node spends a second or more on each it grants, and the refusals stay far short of
    // those that close a connection as a flood.
    private static void SpendRequests(OnlinePhone phone)
    {
        for (int i = 0; i < 240; i++)
        {
            phone.Client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["noise"] = i });
        }
    }
}
