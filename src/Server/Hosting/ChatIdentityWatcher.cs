using Orleans.Runtime;

namespace Quorve.Server;

/// <summary>
/// When a node of the cluster dies, the chat identity grains it ran die with it, and their next
/// activations know no holder. This watcher, one per node, then claims its connections' ids again.
/// </summary>
public sealed class ChatIdentityWatcher(IClusterMembershipService membership, ChatIdentities identities) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var newlyDead = new HashSet<SiloAddress>();
                foreach (ClusterMember member in snapshot.Members.Values)
                {
                    if (member.Status == SiloStatus.Dead && dead.Add(member.SiloAddress))
                    {
                        newlyDead.Add(member.SiloAddress);
                    }
                }

                if (newlyDead.Count > 0)
                {
                    await identities.ClaimAgainAfterLoss(newlyDead);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
