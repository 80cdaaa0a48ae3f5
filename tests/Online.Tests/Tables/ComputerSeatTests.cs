using Mervane;
using Quorve.Game.Assets;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// Public tables that stay short play with computer players: offered once the table has waited, seated
/// when every player accepts or a minute after the offer, played by the master's phone through the
/// table's dice and judged by every phone, to the end in step. Only the players pay, and only a player
/// is paid; a master who leaves hands the computer seats to the next one.
/// </summary>
public sealed class ComputerSeatTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private const double Frame = 0.1;

    /// <summary>Table size, players at it, whether one player leaves the offer unanswered, whether the master leaves mid-round, the players' seed.</summary>
    public static TheoryData<int, int, bool, bool, int> Tables => new()
    {
        { 4, 3, false, false, 29 },
        { 6, 3, true, true, 41 },
        { 4, 2, false, true, 53 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_short_public_table_plays_to_the_end_with_computer_players_in_step(int seats, int humans, bool oneSilent, bool masterLeaves, int seed)
    {
        using var phones = new Phones(server) { Settings = ComputerTable.KeepTables };
        OnlinePhone[] players = ComputerTable.Gather(phones, seats, humans);
        string empty = string.Join(",", Enumerable.Repeat("-", seats - humans));
        Assert.All(players, p => Assert.EndsWith(empty, p.Seated(seats), StringComparison.Ordinal));

        ComputerTable.AwaitOffer(phones, players);
        Assert.All(players, p => Assert.Equal(RelayConnect.ComputerOfferText, p.Text(RelayConnect.ComputerOfferButtonName)));
        OnlinePhone[] accepting = oneSilent ? players[1..] : players;
        foreach (OnlinePhone phone in accepting)
        {
            phone.Click(RelayConnect.ComputerOfferButtonName);
        }

        if (oneSilent)
        {
            // Without every answer the table waits out the minute after the offer.
            phones.Until(() => accepting.All(p => p.Text(RelayConnect.ComputerOfferButtonName) == $"Waiting for the others… {accepting.Length} of {humans} ready"), "the answers on the accepting phones", Phones.Hold);
            phones.Step(45);
            Assert.All(players, p => Assert.Empty(p.Lobby.TakenComputerSeats));
        }

        phones.Until(() => players.All(p => p.Lobby.TakenComputerSeats.Count == seats - humans), "the computer seats on every phone", Phones.Fast);
        string computers = string.Join(",", Enumerable.Repeat(RelayConnect.ComputerSeatName, seats - humans));
        Assert.All(players, p => Assert.EndsWith(computers, p.Seated(seats), StringComparison.Ordinal));
        Assert.All(players, p => Assert.EndsWith(ComputerAvatarArt.Name, p.SeatedAvatars(seats), StringComparison.Ordinal));

        TableGame game = ComputerTable.Started(phones, players, seats);
        int[] computerActors = [.. TableGame.Table(players[0]).ComputerActors.Order()];
        Assert.Equal(seats - humans, computerActors.Length);
        foreach (OnlinePhone phone in players)
        {
            LudoRelayTable table = TableGame.Table(phone);
            Assert.Equal(computerActors, table.ComputerActors.Order());
            Assert.Equal(seats, table.Referee.SeatsInPlay.Count());
            Assert.All(computerActors, actor => Assert.True(table.Referee.IsComputer(actor)));
            AssertComputersShown(phone, computerActors);
            Assert.Equal(10, phone.Balance);
        }

        game.AssertInStep("at the start");
        var player = new TestPlayer(seed);
        OnlinePhone master = players.Single(p => p.Client.LocalPlayer!.IsMasterClient);
        if (masterLeaves)
        {
            PlayUntil(game, player, () => ComputerMoves(game) >= 3, "three computer moves");
            master.Client.LeaveRoom();
            phones.Close(master);
            OnlinePhone next = game.Playing.OrderBy(TableGame.Actor).First();
            phones.Until(() => next.Logged("this phone plays the computer seats now"), "the next master playing the computer seats", Phones.Hold);
            int before = ComputerMoves(game);
            PlayUntil(game, player, () => ComputerMoves(game) >= before + 3, "three computer moves by the next master");
            Assert.Contains(next.Log, l => l.StartsWith("playing computer seat ", StringComparison.Ordinal));
            master = next;
        }

        PlayUntil(game, player, () => game.Playing.All(p => TableGame.Table(p).IsGameOver), "the end of the game");
        game.AssertInStep("at the end");
        Assert.All(game.Playing.Where(p => p != master), p => Assert.DoesNotContain(p.Log, l => l.StartsWith("playing computer seat ", StringComparison.Ordinal)));
        Assert.All(game.Playing, p => Assert.DoesNotContain(p.Log, l => l.StartsWith("ignored", StringComparison.Ordinal)));

        // The first seat home decides: a player wins the table's win once, a computer seat wins nothing.
        LudoRelayTable judge = TableGame.Table(game.Playing.First());
        int winnerColour = judge.Referee.Position.FinishOrder[0];
        int winnerSeat = Enumerable.Range(0, seats).Single(s => judge.Variant.PositionOf(s, judge.localPlayerNumber) == winnerColour);
        OnlinePhone? winner = game.Playing.SingleOrDefault(p => TableGame.Table(p).localPlayerNumber == winnerSeat);
        phones.Step(5);
        foreach (OnlinePhone phone in game.Seated)
        {
            int expected = phone == winner ? 10 + TableGame.WinChips(seats) : 10;
            Assert.True(expected == phone.Balance, $"{phone.Name} has {phone.Balance}, expected {expected} (seat {winnerSeat} won)");
        }

        Assert.All(game.Playing, p => Assert.Equal(p == winner, TableGame.Table(p).gameManager?.YouWon?.ActiveInHierarchy == true));
        Assert.All(game.Playing, p => Assert.Equal(p != winner, TableGame.Table(p).gameManager?.YouLost?.ActiveInHierarchy == true));
    }

    /// <summary>
    /// Runs the table until <paramref name="done"/> holds: a phone's player acts in its turn, the master's phone
    /// plays the computer seats, and whenever every phone is at rest after a move the boards are compared.
    /// </summary>
    internal static void PlayUntil(TableGame game, TestPlayer player, Func<bool> done, string what)
    {
        int checkedMoves = Moves(game);
        game.Phones.Until(
            () =>
            {
                if (game.AtRest && Moves(game) != checkedMoves)
                {
                    checkedMoves = Moves(game);
                    game.AssertInStep($"after move {checkedMoves}");
                }

                // What a test waits for is judged with the boards at rest: a last move still hopping is not the end.
                if (game.AtRest && done())
                {
                    return true;
                }

                foreach (OnlinePhone phone in game.Playing)
                {
                    if (player.Act(phone))
                    {
                        break;
                    }
                }

                return false;
            },
            what,
            Frame,
            seconds: 300);
    }

    /// <summary>Moves the computer seats played, on the first playing phone's board.</summary>
    internal static int ComputerMoves(TableGame game)
    {
        LudoRelayTable table = TableGame.Table(game.Playing.First());
        return table.Referee.History.Count(e => e.Move is not null && table.IsComputerSeat(e.Actor));
    }

    private static int Moves(TableGame game) => TableGame.Table(game.Playing.First()).Referee.MovesPlayed;

    /// <summary>Every computer seat shows the computer's picture, a computer's name and the "Computer" badge.</summary>
    private static void AssertComputersShown(OnlinePhone phone, int[] computerActors)
    {
        LudoRelayTable table = TableGame.Table(phone);
        foreach (int actor in computerActors)
        {
            int position = Array.IndexOf(table.otherSeatActors, actor) + 1;
            Assert.True(position > 0, $"{phone.Name} places computer seat {actor} nowhere");
            Platform.Image avatar = table.seatAvatars[position - 1]!;
            Assert.Equal(ComputerAvatarArt.Name, avatar.sprite?.Name);
            Assert.StartsWith(LudoRelayTable.ComputerNamePrefix, table.seatNames[position - 1]!.text, StringComparison.Ordinal);
            Assert.True(avatar.GameObject.FindChild(LudoRelayTable.ComputerBadgeName)?.ActiveInHierarchy == true, $"{phone.Name}: no badge on computer seat {actor}");
        }
    }
}
