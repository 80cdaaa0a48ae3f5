using Orleans.Runtime;

namespace Quorve.Server;

/// <summary>The cluster's word that nodes died, as each watcher of this node needs it: the newly dead silos, once each.</summary>
internal static class NodeDeaths
{
    /// <summary>
    /// Calls <paramref name="onDeaths"/> with the silos newly declared dead until the node stops. A failed
    /// call is logged and the watch goes on: a background service that throws stops the whole node.
    /// </summary>
    public static async Task WatchAsync(IClusterMembershipService membership, Func<IReadOnlySet<SiloAddress>, Task> onDeaths, ILogger log, string failure, CancellationToken stoppingToken)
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

                if (newlyDead.Count == 0)
                {
                    continue;
                }

                try
                {
                    await onDeaths(newlyDead);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "{Failure}", failure);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
