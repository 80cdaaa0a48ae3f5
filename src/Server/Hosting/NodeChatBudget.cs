namespace Quorve.Server;

/// <summary>
/// The bytes of heap the chat channels of this node's silo keep in their histories together, held to
/// <see cref="ServiceOptions.MaxChatBytes"/>. A channel keeps its own history within
/// <see cref="ServiceOptions.MaxChannelHistoryBytes"/> as well; what neither bound holds is delivered and not kept.
/// </summary>
public sealed class NodeChatBudget(Microsoft.Extensions.Options.IOptions<ServiceOptions> options)
{
    private readonly SharedBytes m_Bytes = new(() => options.Value.MaxChatBytes);

    /// <summary>What the channels of this silo keep now.</summary>
    public long Kept => m_Bytes.Kept;

    public long Max => m_Bytes.Max;

    public bool TryTake(long bytes) => m_Bytes.TryTake(bytes);

    public void Give(long bytes) => m_Bytes.Give(bytes);
}
