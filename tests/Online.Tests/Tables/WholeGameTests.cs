using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// Whole games at online tables: the phones play to the end by their seeded players, every phone's
/// board agrees with every other's and with its own pieces after every move, and only the winner is
/// paid, once.
/// </summary>
public sealed class WholeGameTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    public static TheoryData<int, string?, int> Tables => new()
    {
        { 2, "WHOLE2", 11 },
        { 4, null, 23 },
        { 6, null, 37 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_plays_to_the_end_in_step_and_only_the_winner_is_paid_once(int seats, string? privateName, int seed)
    {
        using var phones = new Phones(server);
        TableGame game = TableGame.Meet(phones, seats, privateName);
        Assert.All(game.Seated, p => Assert.Equal(10, p.Balance));
        game.AssertInStep("at the start");

        var player = new TestPlayer(seed);
        // Frames of 0.1 s: the hops go by quickly, and a 20 s countdown still holds 200 rounds of network.
        PlayRecord play = game.Play(player, () => game.Seated.All(p => TableGame.Table(p).IsGameOver), "the end of the game", frame: 0.1, seconds: 240);

        int moves = TableGame.Table(game.Seated[0]).Referee.MovesPlayed;
        Assert.Equal(moves, play.Checks);
        // The whole game saw each kind of move, so each kind's turn was judged on every phone.
        Assert.Contains("six", play.Turns);
        // Two players rarely meet on the board, so a capture is sure only at the fuller tables.
        if (seats > 2)
        {
            Assert.Contains("capture", play.Turns);
        }

        Assert.Contains("home", play.Turns);
        Assert.Contains("plain", play.Turns);
        Assert.True(moves >= 4 * 6, $"a whole game takes at least 24 moves, this one {moves}");
        game.AssertInStep("at the end");

        QuorveMenu.Rules.LudoPosition board = TableGame.Table(game.Seated[0]).Referee.Position;
        int winnerPosition = board.FinishOrder[0];
        OnlinePhone winner = game.Seated.Single(p => TableGame.Table(game.Seated[0]).Variant.PositionOf(TableGame.Table(p).localPlayerNumber, 0) == winnerPosition);
        Assert.True(TableGame.Table(winner).Referee.Position.HasFinished(0), winner.Name + " has every piece home on its own board");

        // Time for a second payment, if anything would make one.
        phones.Step(5);
        foreach (OnlinePhone phone in game.Seated)
        {
            int expected = phone == winner ? 10 + TableGame.WinChips(seats) : 10;
            Assert.True(expected == phone.Balance, $"{phone.Name} has {phone.Balance}, expected {expected} ({winner.Name} won)");
            Assert.Equal(phone == winner, TableGame.Table(phone).gameManager?.YouWon?.ActiveInHierarchy == true);
            Assert.Equal(phone != winner, TableGame.Table(phone).gameManager?.YouLost?.ActiveInHierarchy == true);
        }

        // The master had the room reveal the game's dice: every phone checked every roll it saw, and says so.
        phones.Until(() => game.Seated.All(p => TableGame.Table(p).DiceCheck is not null), "the dice checked on every phone", Phones.Hold);
        int rolls = TableGame.Table(game.Seated[0]).Referee.History.Count(e => e.Move is null);
        foreach (OnlinePhone phone in game.Seated)
        {
            Platform.DiceRoundCheck check = TableGame.Table(phone).DiceCheck!;
            Assert.True(check.AllMatch, $"{phone.Name}: {LudoRelayTable.DiceCheckText(check)}");
            Assert.True(check.RollsSeen >= rolls, $"{phone.Name} checked {check.RollsSeen} rolls, its board counted {rolls}");
            string panel = phone == winner ? "YouWonPanelDice" : "YouLostPanelDice";
            Assert.Equal(LudoRelayTable.DiceCheckText(check), phone.Text(panel));
        }
    }
}
