using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>Two service nodes on one Redis, in a cluster of their own, and the phones connected to them; all stop with it.</summary>
internal sealed class TwoNodes : IAsyncDisposable
{
    private readonly List<NetPhone> m_Phones = [];

    private TwoNodes(RealtimeServer first, RealtimeServer second)
    {
        First = first;
        Second = second;
    }

    /// <summary>CI starts Debian's redis-server on loopback; QUORVE_TEST_REDIS names another.</summary>
    public static string Redis => Environment.GetEnvironmentVariable("QUORVE_TEST_REDIS") is { Length: > 0 } redis ? redis : "127.0.0.1:6379";

    public RealtimeServer First { get; }

    public RealtimeServer Second { get; }

    public IReadOnlyList<NetPhone> Phones => m_Phones;

    /// <summary>Starts both nodes; <paramref name="node"/> makes each node's options from the cluster's name and Redis.</summary>
    public static async Task<TwoNodes> StartAsync(Func<string, string, RealtimeServerOptions> node)
    {
        string[] hostPort = Redis.Split(':');
        using (var probe = new System.Net.Sockets.TcpClient())
        {
            try
            {
                await probe.ConnectAsync(hostPort[0], int.Parse(hostPort[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (System.Net.Sockets.SocketException)
            {
                Assert.Fail($"the cluster test needs Redis at {Redis}: run redis-server on loopback (.ci/run does)");
            }
        }

        string cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        RealtimeServer first = await RealtimeServer.StartAsync(node(cluster, Redis));
        try
        {
            return new TwoNodes(first, await RealtimeServer.StartAsync(node(cluster, Redis)));
        }
        catch
        {
            await first.DisposeAsync();
            throw;
        }
    }

    /// <summary>The node whose silo runs the room with this grain key, and the other one.</summary>
    public async Task<(RealtimeServer Home, RealtimeServer Away)> HomeOf(string roomKey)
    {
        string silo = await First.Grains.GetGrain<Server.Grains.IRoomGrain>(roomKey).Silo();
        return silo == First.SiloIdentity ? (First, Second) : (Second, First);
    }

    public NetPhone On(RealtimeServer node, string name)
    {
        var phone = new NetPhone(name);
        m_Phones.Add(phone);
        phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0"));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect", 20);
        return phone;
    }

    public void Until(Func<bool> condition, string what, double seconds = 20) => NetPhone.Until(condition, m_Phones, what, seconds);

    public async ValueTask DisposeAsync()
    {
        foreach (NetPhone phone in m_Phones)
        {
            phone.Dispose();
        }

        await Second.DisposeAsync();
        await First.DisposeAsync();
    }
}
