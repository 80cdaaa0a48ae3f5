namespace Quorve.Server.Grains;

/// <summary>The directory of visible rooms and the count of players on the service, one per cluster.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    Task Update(RoomSummary summary);

    Task Remove(string key);

    /// <summary>Open, visible, not full rooms of that version whose listed properties match, oldest first.</summary>
    Task<string[]> FindOpen(string version, Dictionary<string, object?> expected, int expectedMaxPlayers);

    Task ReportConnections(string nodeId, int connections);

    Task<int> PlayersOnline();
}
