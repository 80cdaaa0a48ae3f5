namespace Quorve.Server.Grains;

/// <summary>
/// One player name across the cluster, keyed by its confusable skeleton: which installation key holds
/// it. The holding is kept in the node's grain storage ("names"): in memory on a lone node, in Redis in a
/// cluster, so a node's restart loses none.
/// </summary>
public interface INameHoldingGrain : IGrainWithStringKey
{
    /// <summary>
    /// Claims the name for the key, or uses it again: true when the name was free, fell free after
    /// <paramref name="holdDays"/> days unused, or is held by this key; false when another key holds it.
    /// </summary>
    Task<bool> Claim(string name, byte[] key, int holdDays);
}
