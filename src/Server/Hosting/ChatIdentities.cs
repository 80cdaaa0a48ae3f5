using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Orleans.Runtime;
using Quorve.Realtime.Contracts;
using Quorve.Server.Grains;
using Quorve.Server.Hubs;

namespace Quorve.Server;

/// <summary>
/// The chat user ids this node's connections hold. Each is held cluster-wide by its
/// <see cref="IChatIdentityGrain"/>; the newest Hello takes an id over, and this node then stops the
/// older connection posting and closes it, the reason in SignalR's close message.
/// </summary>
public sealed class ChatIdentities
{
    private readonly ConcurrentDictionary<string, Holding> m_Held = new(StringComparer.Ordinal);

    // Claims on their way to their grains, and whether a newer connection displaced them meanwhile.
    // Under the gate, with every change to m_Held, so a displacement never falls between the two.
    private readonly Dictionary<string, bool> m_Claiming = new(StringComparer.Ordinal);
    private readonly Lock m_Gate = new();
    private readonly IGrainFactory m_Grains;
    private readonly SiloAddress m_Silo;
    private readonly DirectLifetimeManager<ChatHub> m_Connections;
    private readonly ILogger<ChatIdentities> m_Log;

    // Orleans holds an observer only weakly: the node keeps the target for as long as it runs.
    private readonly Observer m_Target;
    private readonly Lazy<IChatNodeObserver> m_Reference;

    public ChatIdentities(IGrainFactory grains, ILocalSiloDetails silo, HubLifetimeManager<ChatHub> connections, ILogger<ChatIdentities> log)
    {
        m_Grains = grains;
        m_Silo = silo.SiloAddress;
        m_Connections = (DirectLifetimeManager<ChatHub>)connections;
        m_Log = log;
        m_Target = new Observer(this);
        m_Reference = new Lazy<IChatNodeObserver>(() => grains.CreateObjectReference<IChatNodeObserver>(m_Target));
    }

    /// <summary>
    /// The connection's claim on a user id; answers once any earlier holder has been stopped posting.
    /// False when a still newer connection took the id over while this claim was on its way.
    /// </summary>
    public async Task<bool> Claim(HubCallerContext connection, string version, string userId)
    {
        string id = connection.ConnectionId;
        string key = ChatKeys.Identity(version, userId);
        lock (m_Gate)
        {
            m_Claiming[id] = false;
        }

        SiloAddress grainSilo;
        try
        {
            grainSilo = await m_Grains.GetGrain<IChatIdentityGrain>(key).Claim(id, m_Reference.Value, m_Silo);
        }
        catch
        {
            lock (m_Gate)
            {
                m_Claiming.Remove(id);
            }

            throw;
        }

        lock (m_Gate)
        {
            m_Claiming.Remove(id, out bool displaced);
            if (displaced)
            {
                return false;
            }

            m_Held[id] = new Holding(key, userId, grainSilo, connection);
            return true;
        }
    }

    public bool Holds(string connectionId) => m_Held.ContainsKey(connectionId);

    public async Task Release(string connectionId)
    {
        Holding? holding;
        lock (m_Gate)
        {
            m_Held.TryRemove(connectionId, out holding);
        }

        if (holding is not null)
        {
            await m_Grains.GetGrain<IChatIdentityGrain>(holding.Key).Release(connectionId);
        }
    }

    /// <summary>
    /// Some silos died: the ids whose grains ran there are claimed again, since their new activations
    /// know no holder. A connection that a newer one took the id from meanwhile is displaced.
    /// </summary>
    public async Task ClaimAgainAfterLoss(IReadOnlySet<SiloAddress> dead)
    {
        foreach ((string connectionId, Holding holding) in m_Held)
        {
            if (!dead.Contains(holding.GrainSilo))
            {
                continue;
            }

            try
            {
                if (await m_Grains.GetGrain<IChatIdentityGrain>(holding.Key).Renew(connectionId, m_Reference.Value, m_Silo) is SiloAddress now)
                {
                    bool stillHere;
                    lock (m_Gate)
                    {
                        stillHere = m_Held.TryUpdate(connectionId, holding with { GrainSilo = now }, holding);
                    }

                    if (!stillHere)
                    {
                        // It left while it was being claimed again; its release went to the grain before.
                        await m_Grains.GetGrain<IChatIdentityGrain>(holding.Key).Release(connectionId);
                    }
                }
                else
                {
                    Displace(connectionId);
                }
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                m_Log.LogWarning("chat id {Key} could not be claimed again after a node died: {Error}", holding.Key, e.Message);
            }
        }
    }

    private void Displace(string connectionId)
    {
        Holding? holding;
        lock (m_Gate)
        {
            if (m_Claiming.ContainsKey(connectionId))
            {
                // Taken over before its own claim came back: the claim fails when it does.
                m_Claiming[connectionId] = true;
                return;
            }

            if (!m_Held.TryRemove(connectionId, out holding))
            {
                return;
            }
        }

        // Posting stopped with the removal above. The reason goes in SignalR's close message, not in a push
        // before it: the client library may hand a push over only after it reported the close.
        _ = Task.Run(async () =>
        {
            try
            {
                await m_Connections.CloseAsync(connectionId, CloseReasons.UserIdTakenOver(holding.UserId));
            }
            catch (Exception e)
            {
                m_Log.LogDebug("chat connection {Connection} was not told why it closes: {Error}", connectionId, e.Message);
                holding.Connection.Abort();
            }
        });
    }

    private sealed record Holding(string Key, string UserId, SiloAddress GrainSilo, HubCallerContext Connection);

    private sealed class Observer(ChatIdentities identities) : IChatNodeObserver
    {
        public Task Displace(string connectionId)
        {
            identities.Displace(connectionId);
            return Task.CompletedTask;
        }
    }
}
