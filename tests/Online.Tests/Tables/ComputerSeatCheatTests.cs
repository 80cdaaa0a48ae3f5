using System.Globalization;
using Mervane;
using Quorve.Platform;

namespace Quorve.Online.Tests;

/// <summary>
/// A modified copy of the app tries to fill a table with computer players it should not have, or to play
/// them itself: computer seats from a phone that is not the master, seats written by a member, seats or
/// an offer before the table has waited, computers at a private table, a computer seat played by a phone
/// that is not the master's. The service refuses what is its to refuse; every honest phone refuses the
/// rest the same way, and takes no computer seat it did not judge sound.
/// </summary>
public sealed class ComputerSeatCheatTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    /// <summary>The cheat, whether the master makes it, and the line every honest phone (or, where the service refuses it, the cheater) logs.</summary>
    public static TheoryData<string, bool, string> WaitingRoomCheats => new()
    {
        { "computer seats from another phone", false, "SeatComputers refused: 32702: only the master client seats computer players" },
        { "the seats written by a member", false, "\"#computerSeats\" is the room's own key; no member writes it" },
        { "computer seats before the wait", true, "ignored the computer seats {S}: no offer of computer players stood; looking for another table" },
        { "an offer before the wait", true, "ignored the offer of computer players from actor {C}: the table had not waited 30 s since its last newcomer" },
        { "an offer from another phone", false, "ignored the offer of computer players from actor {C}: only the table's master offers computer players" },
    };

    [Theory]
    [MemberData(nameof(WaitingRoomCheats))]
    public void Every_honest_phone_takes_no_computer_seat_a_cheat_brings_to_a_waiting_table(string cheat, bool byMaster, string refusal)
    {
        using var phones = new Phones(server) { Settings = ComputerTable.KeepTables };
        OnlinePhone[] players = ComputerTable.Gather(phones, 4, 3);
        string room = players[0].Client.CurrentRoom!.Name;
        OnlinePhone cheaterPhone = byMaster ? players[0] : players[1];
        var cheater = new ModifiedClient(cheaterPhone);
        OnlinePhone[] honest = [.. players.Where(p => p != cheaterPhone)];
        int free = 4 - players.Length;
        switch (cheat)
        {
            case "computer seats from another phone":
            case "computer seats before the wait":
                cheater.SeatComputers(free);
                break;
            case "the seats written by a member":
                cheater.WriteComputerSeats(90);
                break;
            case "an offer before the wait":
            case "an offer from another phone":
                cheater.OfferComputers(1);
                break;
        }

        string line = refusal.Replace("{C}", TableGame.Actor(cheaterPhone).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{S}", string.Join(",", Enumerable.Range(players.Length + 1, free)), StringComparison.Ordinal);
        OnlinePhone[] judges = line.StartsWith("ignored", StringComparison.Ordinal) ? honest : [cheaterPhone];
        phones.Until(() => judges.All(p => p.Log.Any(l => l.Contains(line, StringComparison.Ordinal))), cheat + " refused", Phones.Hold);

        if (cheat == "an offer before the wait")
        {
            // Seats on the offer that was ignored are no sounder.
            cheater.SeatComputers(free);
            phones.Until(() => honest.All(p => p.Log.Any(l => l.Contains("no offer of computer players stood", StringComparison.Ordinal))), "the seats on the ignored offer refused", Phones.Hold);
        }

        phones.Step(1);
        Assert.All(honest, p => Assert.Empty(p.Lobby.TakenComputerSeats));
        Assert.All(honest, p => Assert.False(p.IsShown(RelayConnect.ComputerOfferButtonName), p.Name + " shows an offer"));
        Assert.All(honest, p => Assert.Equal(Quorve.Game.Scenes.MenuScene.Number, p.SceneNumber));
        if (cheat.StartsWith("computer seats before", StringComparison.Ordinal) || cheat == "an offer before the wait")
        {
            // The honest players leave a table they cannot play at, and look for another with the fee they paid.
            phones.Until(() => honest.All(p => p.Client.CurrentRoom?.Name != room), "the honest players off the table", Phones.Hold);
            Assert.All(honest, p => Assert.Equal(10, p.Balance));
        }
        else
        {
            Assert.All(players, p => Assert.Equal(room, p.Client.CurrentRoom?.Name));
            Assert.All(players, p => Assert.Empty(ComputerSeats.In(p.Client.CurrentRoom!.CustomProperties)));
        }
    }

    [Fact]
    public void Computers_never_sit_at_a_private_table()
    {
        using var phones = new Phones(server) { Settings = ComputerTable.KeepTables };
        OnlinePhone[] players = [.. new[] { "AVA", "BEN", "CAL" }.Select(n => phones.Join(n))];
        for (int i = 0; i < players.Length; i++)
        {
            int arrived = i + 1;
            players[i].JoinPrivateTable("NOBOTS", i == 0 ? 4 : null);
            phones.Until(() => players.Take(arrived).All(p => p.InRoom == arrived), $"{arrived} at the private table", Phones.Hold);
        }

        // A private table offers nothing however long it waits.
        phones.Step(ComputerSeatOffer.WaitSeconds + 5);
        Assert.All(players, p => Assert.False(p.IsShown(RelayConnect.ComputerOfferButtonName)));
        Assert.DoesNotContain(players[0].Log, l => l.Contains("offering computer players", StringComparison.Ordinal));

        var cheater = new ModifiedClient(players[0]);
        cheater.OfferComputers(1);
        cheater.SeatComputers(1);
        OnlinePhone[] honest = players[1..];
        phones.Until(() => honest.All(p => p.Log.Any(l => l.Contains("ignored the computer seats 4: computer players never sit at a private table", StringComparison.Ordinal))), "the seats refused", Phones.Hold);
        Assert.All(honest, p => Assert.Contains(p.Log, l => l.Contains("ignored the offer of computer players from actor 1: computer players never sit at a private table", StringComparison.Ordinal)));
        // Its players leave the table with their fees back.
        phones.Until(() => honest.All(p => p.Client.InLobby && p.Balance == 20), "the honest players back in the lobby with their fees", Phones.Hold);
    }

    [Fact]
    public void Only_the_masters_phone_plays_a_computer_seat()
    {
        using var phones = new Phones(server) { Settings = ComputerTable.KeepTables };
        OnlinePhone[] players = ComputerTable.Gather(phones, 4, 3);
        ComputerTable.AwaitOffer(phones, players);
        foreach (OnlinePhone phone in players)
        {
            phone.Click(RelayConnect.ComputerOfferButtonName);
        }

        TableGame game = ComputerTable.Started(phones, players, 4);
        int computer = Assert.Single(TableGame.Table(game.Seated[0]).ComputerActors);
        OnlinePhone cheaterPhone = game.Seated.Single(p => TableGame.Actor(p) == 2);
        var cheater = new ModifiedClient(cheaterPhone);
        OnlinePhone[] honest = [.. game.Playing.Where(p => p != cheaterPhone)];
        string board = game.Board(honest[0]);

        cheater.RollForComputer(computer);
        phones.Until(() => cheaterPhone.Logged("RollDiceFor refused: 32702: only the master client rolls for computer seat " + computer), "the roll refused by the service", Phones.Hold);
        cheater.MoveForComputer(computer);
        string line = $"from actor 2: actor 2 plays for computer seat {computer}; the master, actor 1, plays the computer seats";
        phones.Until(() => honest.All(p => p.Log.Any(l => l.StartsWith("ignored", StringComparison.Ordinal) && l.EndsWith(line, StringComparison.Ordinal))), "the move refused on every honest phone", Phones.Hold);
        phones.Until(() => game.AtRest, "the boards at rest", Phones.Hold);
        Assert.All(game.Playing, p => Assert.Equal(board, game.Board(p)));

        // The game goes on in step, the computer seat played by the master's phone alone.
        ComputerSeatTests.PlayUntil(game, new TestPlayer(7), () => ComputerSeatTests.ComputerMoves(game) >= 2, "two computer moves");
        game.AssertInStep("after the cheat");
        Assert.DoesNotContain(cheaterPhone.Log, l => l.StartsWith("playing computer seat ", StringComparison.Ordinal));
    }
}
