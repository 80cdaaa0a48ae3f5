using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// Rolls and moves sent as raw calls on a phone's own networked player object, as an altered app
/// would send them: none that breaks the table's rules changes any phone's board, and the table goes on.
/// </summary>
public sealed class ForgedMessageTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    /// <summary>What is forged, whether the current seat sends it (else the next seat), and whether after the current seat's real roll.</summary>
    public static TheoryData<string, bool, bool> Forgeries => new()
    {
        { "a roll out of turn", false, false },
        { "a roll of 7", true, false },
        { "a roll of 0", true, false },
        { "a second roll in one turn", true, true },
        { "a move with the wrong steps", true, true },
        { "a move from where the piece is not", true, true },
        { "a move of another seat's piece", true, true },
        { "a move with no roll", true, false },
        { "a move out of turn", false, false },
        { "a move of piece 5", true, true },
    };

    /// <summary>The forged call's arguments, from the sender's seat and the real roll (0 without one).</summary>
    private static object[] Arguments(string forgery, int seat, int roll) => forgery switch
    {
        "a roll out of turn" => [seat, 6],
        "a roll of 7" => [seat, 7],
        "a roll of 0" => [seat, 0],
        "a second roll in one turn" => [seat, 6],
        "a move with the wrong steps" => [seat, 1, roll == 6 ? 2 : roll + 1, 0],
        "a move from where the piece is not" => [seat, 1, roll, 7],
        "a move of another seat's piece" => [(seat + 1) % 4, 1, roll - 1, 0],
        "a move of piece 5" => [seat, 5, roll - 1, 0],
        _ => [seat, 1, 0, 0],
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_message_changes_no_phone_s_board(string forgery, bool fromCurrent, bool afterRoll)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, 4);
        OnlinePhone current = game.Current;
        OnlinePhone sender = fromCurrent ? current : game.Seated[(Array.IndexOf(game.Seated, current) + 1) % 4];
        LudoRelayTable table = TableGame.Table(sender);
        int roll = 0;
        if (afterRoll)
        {
            roll = TestPlayer.Roll(phones, current);
            phones.Until(() => game.Playing.All(p => TableGame.Table(p).Referee.PendingRoll(TableGame.Actor(current)) == roll), "the real roll on every phone", Phones.Hold);
        }

        string board = game.Board(current);
        object[] args = Arguments(forgery, table.localPlayerNumber, roll);
        string message = args.Length == 2 ? table.Variant.DiceMessage : table.Variant.MoveMessage;
        table.localPlayer!.GetComponent<NetworkView>()!.Rpc(message, RpcTarget.AllViaServer, args);

        // Every other phone says it ignored the message; game time holds meanwhile, so no countdown moves the turn.
        string ignored = $"ignored {message} from actor {TableGame.Actor(sender)}: ";
        phones.Until(() => game.Playing.Where(p => p != sender).All(p => p.Log.Any(l => l.StartsWith(ignored, StringComparison.Ordinal))), forgery + " ignored on every phone", Phones.Hold);
        phones.Until(() => game.AtRest, "the boards at rest", Phones.Hold);
        Assert.All(game.Playing, p => Assert.Equal(0, TableGame.Table(p).Referee.MovesPlayed));
        Assert.All(game.Playing, p => Assert.Equal(board, game.Board(p)));
        game.AssertInStep("after " + forgery);
        Assert.All(game.Playing, p => Assert.Equal(TableGame.Actor(current), TableGame.Table(p).TurnActor));
        Assert.All(game.Playing, p => Assert.Equal(afterRoll ? roll : null, TableGame.Table(p).Referee.PendingRoll(TableGame.Actor(current))));

        // The table goes on: moves are played and the boards stay together.
        PlayRecord play = game.Play(new TestPlayer(3), () => TableGame.Table(current).Referee.MovesPlayed >= 4, "four moves after " + forgery, frame: Frame, seconds: 90);
        Assert.Equal(4, play.Checks);
    }
}
