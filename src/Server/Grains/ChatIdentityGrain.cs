using Orleans.Runtime;

namespace Quorve.Server.Grains;

// The holder lives only in memory: collected for idleness while held, the id would be free for a second
// holder. The grain goes away when its holder leaves, or when the holder's node has died.
[KeepAlive]
public sealed class ChatIdentityGrain(IClusterMembershipService membership, ILocalSiloDetails silo, ILogger<ChatIdentityGrain> log) : Grain, IChatIdentityGrain
{
    // A node that does not answer within this time is going or gone; the newer connection does not wait longer.
    private static readonly TimeSpan s_DisplaceWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_DeadHolderCheck = TimeSpan.FromMinutes(1);

    private HolderRecord? m_Holder;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(ForgetDeadHolder, s_DeadHolderCheck, s_DeadHolderCheck);
        return Task.CompletedTask;
    }

    public async Task<SiloAddress> Claim(string connectionId, IChatNodeObserver node, SiloAddress nodeSilo)
    {
        if (LiveHolder() is { } earlier && earlier.ConnectionId != connectionId)
        {
            try
            {
                await earlier.Node.Displace(earlier.ConnectionId).WaitAsync(s_DisplaceWait);
            }
            catch (Exception e)
            {
                // Whatever its node did, the newer connection holds the id from now on.
                log.LogInformation("chat id {Key}: the earlier holder's node did not confirm the take-over: {Error}", this.GetPrimaryKeyString(), e.Message);
            }
        }

        m_Holder = new HolderRecord(connectionId, node, nodeSilo);
        return silo.SiloAddress;
    }

    public Task<SiloAddress?> Renew(string connectionId, IChatNodeObserver node, SiloAddress nodeSilo)
    {
        if (LiveHolder() is { } holder && holder.ConnectionId != connectionId)
        {
            return Task.FromResult<SiloAddress?>(null);
        }

        m_Holder = new HolderRecord(connectionId, node, nodeSilo);
        return Task.FromResult<SiloAddress?>(silo.SiloAddress);
    }

    public Task Release(string connectionId)
    {
        if (m_Holder?.ConnectionId == connectionId)
        {
            m_Holder = null;
            this.DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task<string?> Holder() => Task.FromResult(LiveHolder()?.ConnectionId);

    public Task<string> Silo() => Task.FromResult(silo.SiloAddress.ToString());

    private HolderRecord? LiveHolder() =>
        m_Holder is { } holder && membership.CurrentSnapshot.GetSiloStatus(holder.NodeSilo) != SiloStatus.Dead ? holder : null;

    private Task ForgetDeadHolder()
    {
        if (LiveHolder() is null)
        {
            m_Holder = null;
            this.DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    private sealed record HolderRecord(string ConnectionId, IChatNodeObserver Node, SiloAddress NodeSilo);
}
