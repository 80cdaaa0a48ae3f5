namespace Quorve.Server.Grains;

/// <summary>
/// One chat user id under one application version, across the cluster: which connection holds it, and
/// on which node. At most one live connection holds it; the newest Hello takes it over.
/// </summary>
public interface IChatIdentityGrain : IGrainWithStringKey
{
    /// <summary>
    /// Makes the connection the holder; an earlier holder on a live node is displaced first. Answers the
    /// silo this grain runs on, so the holder's node can claim again should that silo die.
    /// </summary>
    Task<SiloAddress> Claim(string connectionId, IChatNodeObserver node, SiloAddress nodeSilo);

    /// <summary>
    /// Asserts a claim again after this grain's earlier activation was lost with its silo: answers the
    /// silo this grain now runs on while the connection holds the id (it is recorded again when nobody
    /// does), or null when a newer connection holds it.
    /// </summary>
    Task<SiloAddress?> Renew(string connectionId, IChatNodeObserver node, SiloAddress nodeSilo);

    /// <summary>Frees the id if the connection still holds it.</summary>
    Task Release(string connectionId);

    /// <summary>The holding connection, or null; a holder whose node has died holds nothing.</summary>
    Task<string?> Holder();

    /// <summary>The silo this grain runs on.</summary>
    Task<string> Silo();
}
