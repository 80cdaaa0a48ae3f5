namespace Quorve.Server.Grains;

/// <summary>The directory of visible rooms and the count of players on the service, one per cluster.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    Task Update(RoomSummary summary);

    Task Remove(string key);

    /// <summary>
    /// Open, visible, not full rooms of that version whose listed properties match, fullest first and then
    /// oldest; the first one's seat is held for the search a moment (see <see cref="LobbyGrain"/>).
    /// </summary>
    Task<string[]> FindOpen(string version, Dictionary<string, object?> expected, int expectedMaxPlayers);

    /// <summary>
    /// A node's count of players online; an older report of the same node than one already heard is ignored.
    /// Answers the cluster's count, so the node knows it without asking again.
    /// </summary>
    Task<int> ReportPlayers(PlayersReport report);

    /// <summary>The players online of every node whose count still holds and whose silo has not died.</summary>
    Task<int> PlayersOnline();

    /// <summary>The silo this grain runs on.</summary>
    Task<string> Silo();
}
