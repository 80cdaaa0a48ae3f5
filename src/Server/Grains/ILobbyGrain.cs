namespace Quorve.Server.Grains;

/// <summary>The directory of visible rooms and the count of players on the service, one per cluster.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    Task Update(RoomSummary summary);

    Task Remove(string key);

    /// <summary>Open, visible, not full rooms of that version whose listed properties match, oldest first.</summary>
    Task<string[]> FindOpen(string version, Dictionary<string, object?> expected, int expectedMaxPlayers);

    /// <summary>A node's count of players online; an older report of the same node than one already heard is ignored.</summary>
    Task ReportPlayers(PlayersReport report);

    /// <summary>The players online of every node whose count still holds and whose silo has not died.</summary>
    Task<int> PlayersOnline();

    /// <summary>The silo this grain runs on.</summary>
    Task<string> Silo();
}
