using Mervane;

namespace Quorve.Online.Tests;

/// <summary>
/// Players who meet at a public table that stays short, are offered computer players once it has waited,
/// and follow it into its game with computer players in the empty seats.
/// </summary>
public static class ComputerTable
{
    private static readonly string[] s_Names = ["AVA", "BEN", "CAL", "DOT", "EVE"];

    /// <summary>
    /// The players keep the table they meet at: a search does not trade a short table for a fuller one here,
    /// so the table's wait runs from the last one's arrival however long the test machine takes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> KeepTables = new Dictionary<string, string> { ["Lobby:RegroupSeconds"] = "0" };

    /// <summary><paramref name="humans"/> players search a public table of <paramref name="seats"/> one after another and meet there.</summary>
    public static OnlinePhone[] Gather(Phones phones, int seats, int humans)
    {
        OnlinePhone[] players = [.. s_Names.Take(humans).Select((n, i) => phones.Join(n, avatar: (i * 3) + 2))];
        for (int i = 0; i < humans; i++)
        {
            int arrived = i + 1;
            players[i].SearchPublicTable(seats);
            phones.Until(() => players.Take(arrived).All(p => p.InRoom == arrived), $"{arrived} at the table", Phones.Hold);
        }

        Assert.Single(players.Select(p => p.Client.CurrentRoom!.Name).Distinct());
        return players;
    }

    /// <summary>Game time runs until every player is offered computer players.</summary>
    public static void AwaitOffer(Phones phones, IEnumerable<OnlinePhone> players) =>
        phones.Until(() => players.All(p => p.IsShown(RelayConnect.ComputerOfferButtonName)), "the offer of computer players on every phone", Phones.Fast);

    /// <summary>The players follow the table into its game; its round started with the first turn named.</summary>
    public static TableGame Started(Phones phones, OnlinePhone[] players, int seats)
    {
        int scene = TableGame.SceneOf(seats);
        phones.Until(() => players.All(p => p.SceneNumber == scene), "every phone in the table scene", Phones.Fast);
        phones.Until(() => players.All(p => TableGame.Table(p).TurnActor != 0 && TableGame.Table(p).currentlyPlaying is not null), "the first turn on every phone", Phones.Fast);
        return TableGame.Of(phones, [.. players.OrderBy(p => TableGame.Table(p).localPlayerNumber)], seats);
    }
}
