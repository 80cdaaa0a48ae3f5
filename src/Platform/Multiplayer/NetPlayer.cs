namespace Quorve.Platform;

/// <summary>A member of the current room, as this phone last heard of it.</summary>
public sealed class NetPlayer(IMultiplayerClient client, int actorNumber, string nickName, string userId, bool isLocal)
{
    private readonly Dictionary<string, object?> m_Properties = [];

    public int ActorNumber { get; } = actorNumber;

    public string NickName { get; internal set; } = nickName;

    /// <summary>Empty unless the room publishes user ids.</summary>
    public string UserId { get; } = userId;

    public bool IsLocal { get; } = isLocal;

    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => client.CurrentRoom?.MasterClientId == ActorNumber;

    public IReadOnlyDictionary<string, object?> CustomProperties => m_Properties;

    /// <summary>Asks the service to merge these into this player's properties; only the local player may.
    /// This copy changes when the change comes back from the service.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> properties) =>
        IsLocal && client.SetLocalPlayerProperties(properties);

    internal void Merge(IReadOnlyDictionary<string, object?> change) => PropertyMerge.Apply(m_Properties, change);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
