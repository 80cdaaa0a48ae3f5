namespace Quorve.Platform;

/// <summary>The room this phone is in, as it last heard of it.</summary>
public sealed class NetRoom(IMultiplayerClient client, string name, int maxPlayers)
{
    private readonly Dictionary<string, object?> m_Properties = [];
    private readonly SortedDictionary<int, NetPlayer> m_Players = [];

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public int PlayerCount => m_Players.Values.Count(p => !p.IsInactive);

    public int MasterClientId { get; internal set; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => m_Properties;

    /// <summary>The members in ascending actor number, inactive ones included.</summary>
    public IReadOnlyList<NetPlayer> Players => [.. m_Players.Values];

    public NetPlayer? GetPlayer(int actorNumber) => m_Players.GetValueOrDefault(actorNumber);

    /// <summary>Asks the service to merge these into the room's properties; this copy changes when the change comes back.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> properties) => client.SetRoomProperties(properties);

    /// <summary>Only the master client may close or hide the room; others are refused by the service.</summary>
    public bool SetFlags(bool? isOpen, bool? isVisible) => client.SetRoomFlags(isOpen, isVisible);

    internal void Merge(IReadOnlyDictionary<string, object?> change) => PropertyMerge.Apply(m_Properties, change);

    internal void Add(NetPlayer player) => m_Players[player.ActorNumber] = player;

    internal bool Remove(int actorNumber) => m_Players.Remove(actorNumber);
}
