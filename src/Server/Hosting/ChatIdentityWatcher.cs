using Orleans.Runtime;

namespace Quorve.Server;

/// <summary>
/// When a node of the cluster dies, the chat identity grains it ran die with it, and their next
/// activations know no holder. This watcher, one per node, then claims its connections' ids again.
/// </summary>
public sealed class ChatIdentityWatcher(IClusterMembershipService membership, ChatIdentities identities, ILogger<ChatIdentityWatcher> log) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        NodeDeaths.WatchAsync(membership, identities.ClaimAgainAfterLoss, log, "chat ids were not claimed again after a node died", stoppingToken);
}
