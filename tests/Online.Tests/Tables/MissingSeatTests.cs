using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// A player whose app stops as the table's scene loads never takes a seat: 15 s later the table starts
/// without that seat, or, with fewer than two seated, ends with every fee back; the app that comes back
/// to a round started without it goes back to the menu with its fee.
/// </summary>
public sealed class MissingSeatTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    private static readonly string[] s_Names = ["MIA", "NED", "OLA", "PIP"];

    // The players meet at a private table; the last one's app stops once the room is full, before the scene loads.
    private static (OnlinePhone[] Sitting, OnlinePhone Missing) MeetWithoutTheLast(Phones phones, int seats, string table)
    {
        OnlinePhone[] players = [.. s_Names.Take(seats).Select(n => phones.Join(n))];
        for (int i = 0; i < seats; i++)
        {
            int arrived = i + 1;
            players[i].JoinPrivateTable(table, i == 0 ? seats : null);
            phones.Until(() => players.Take(arrived).All(p => p.InRoom == arrived), $"{arrived} at the table", Phones.Hold);
        }

        OnlinePhone missing = players[^1];
        phones.Freeze(missing);
        OnlinePhone[] sitting = players[..^1];
        phones.Until(() => sitting.All(p => p.SceneNumber == TableGame.SceneOf(seats)), "the others in the table scene", Phones.Fast);
        return (sitting, missing);
    }

    [Fact]
    public void A_table_of_four_starts_without_the_seat_nobody_took_and_the_late_app_goes_back_with_its_fee()
    {
        using var phones = new Phones(server);
        (OnlinePhone[] sitting, OnlinePhone missing) = MeetWithoutTheLast(phones, 4, "SHORT4");
        Assert.All(sitting.Append(missing), p => Assert.Equal(10, p.Balance));

        // Nothing starts while the seats may still fill; at 15 s they close.
        phones.Step(LudoRelayTable.SeatWaitSeconds - 2);
        Assert.All(sitting, p => Assert.False(TableGame.Table(p).Referee.RoundStarted, p.Name + " started early"));
        phones.Until(() => sitting.All(p => TableGame.Table(p).Referee.RoundStarted), "the round without the fourth seat", Phones.Fast);
        int[] seats = [.. TableGame.Table(sitting[0]).Referee.SeatsInPlay];
        Assert.Equal(sitting.Select(TableGame.Actor).Order(), seats);
        Assert.All(sitting, p => Assert.Equal(seats, TableGame.Table(p).Referee.SeatsInPlay));
        Assert.All(sitting, p => Assert.Equal(seats[0], TableGame.Table(p).TurnActor));

        // The three play on in step; the fee is spent and stays so.
        var player = new TestPlayer(9);
        LudoRelayTable first = TableGame.Table(sitting[0]);
        phones.Until(
            () =>
            {
                foreach (OnlinePhone phone in sitting)
                {
                    if (player.Act(phone))
                    {
                        break;
                    }
                }

                return first.Referee.MovesPlayed >= 3;
            },
            "three moves of the three",
            0.1);
        phones.Until(() => sitting.Select(p => TableGame.Table(p).Referee.MovesPlayed).Distinct().Count() == 1 && sitting.All(p => !TableGame.Table(p).IsBusy), "the three at rest", Phones.Fast);
        Assert.All(sitting, p => Assert.Equal(History(sitting[0]), History(p)));
        Assert.All(sitting, p => Assert.Equal(10, p.Balance));

        // The stopped app runs again: it finds the round going without it, and goes back with its fee.
        phones.Thaw(missing);
        phones.Until(() => missing.SceneNumber == 0 && missing.Balance == 20, "the late app back in the menu with its fee", Phones.Fast);
        Assert.Contains(missing.Log, l => l.Contains("the round started without this phone", StringComparison.Ordinal));
        Assert.All(sitting, p => Assert.False(TableGame.Table(p).IsGameOver));
    }

    [Fact]
    public void A_table_of_two_with_one_seat_taken_ends_with_the_fee_back_and_says_why()
    {
        using var phones = new Phones(server);
        (OnlinePhone[] sitting, OnlinePhone missing) = MeetWithoutTheLast(phones, 2, "SHORT2");
        OnlinePhone alone = sitting[0];
        Assert.Equal(10, alone.Balance);

        phones.Until(() => TableGame.Table(alone).IsGameOver, "the table's end", Phones.Fast);
        Assert.Equal(20, alone.Balance);
        Assert.Equal(LudoRelayTable.SeatsMissingText, alone.Text(LudoRelayTable.LoadingTextName));
        Assert.True(alone.Find("LoadingScreen").ActiveInHierarchy, "the reason is not on screen");
        phones.Until(() => alone.Client.CurrentRoom is null, "the room left", Phones.Hold);

        // The fee was given back once: nothing more at the next start of the app.
        phones.Step(2);
        Assert.Equal(20, alone.Balance);
        phones.Thaw(missing);
        phones.Until(() => missing.Balance == 20, "the stopped app's fee back", Phones.Fast);
        Assert.Equal(20, alone.Balance);
    }

    [Fact]
    public void A_player_who_leaves_the_table_before_its_round_has_the_fee_back_at_once()
    {
        using var phones = new Phones(server);
        (OnlinePhone[] sitting, OnlinePhone missing) = MeetWithoutTheLast(phones, 4, "LEAVE4");
        OnlinePhone leaver = sitting[1];
        phones.Until(() => TableGame.Table(leaver).isLocalPlayerSeated, "the leaver seated", Phones.Hold);

        leaver.Click("BackButton");
        phones.Until(() => leaver.SceneNumber == 0, "the leaver in the menu", Phones.Hold);
        Assert.Equal(20, leaver.Balance);
        Assert.Equal(0, Mervane.HeldTableFee.For(leaver.Runtime).Held);

        // The two left start without the leaver and the stopped app, and have spent their fees.
        phones.Until(() => sitting.Where(p => p != leaver).All(p => TableGame.Table(p).Referee.RoundStarted), "the round of two", Phones.Fast);
        Assert.All(sitting.Where(p => p != leaver), p => Assert.Equal(2, TableGame.Table(p).Referee.SeatsInPlay.Count()));
        Assert.All(sitting.Where(p => p != leaver), p => Assert.Equal(10, p.Balance));
        Assert.Equal(10, missing.Balance);
    }

    // What a board took, in the room's terms (actors and rolls), the same on every phone whatever its colours.
    private static string History(OnlinePhone phone) =>
        string.Join(",", TableGame.Table(phone).Referee.History.Select(e => $"{e.Actor}:{e.Roll}{(e.Move is null ? "" : "m")}"));
}
