/*
 * Checks which connections and which nodes make up the count of players online when nodes of a
 * cluster stop or die. The nodes of a test share one cluster id, and one lobby grain, reachable
 * through any of them, gives the sum. Two tests count real phones through a watching phone that
 * asks again until the expected number comes; the third sends hand-made reports straight to the
 * grain. Where the lobby runs matters, so each test finds out or fixes its silo before it stops
 * anything.
 */
using System.Net;
using Orleans.Runtime;
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>
/// Players online counts the greeted room connections of the nodes that run: a node that stops or dies
/// drops out of the count, whichever node the lobby runs on.
/// </summary>
public sealed class PlayersOnlineTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh id for each test keeps its nodes in a cluster of their own, though the tests use the
    /// same Redis.
    /// </summary>
    private readonly string m_Cluster = "online-" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<NetPhone> m_Phones = [];
    private readonly List<IAsyncDisposable> m_Raw = [];
    /// <summary>
    /// Null when the node was not started or when Stop has already taken it, so that DisposeAsync
    /// skips it.
    /// </summary>
    private RealtimeServer? m_First;
    private RealtimeServer? m_Second;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Clients go before the nodes they are connected to.
        foreach (NetPhone phone in m_Phones)
        {
            phone.Dispose();
        }

        foreach (IAsyncDisposable raw in m_Raw)
        {
            await raw.DisposeAsync();
        }

        foreach (RealtimeServer? node in (RealtimeServer?[])[m_Second, m_First])
        {
            if (node is not null)
            {
                await node.DisposeAsync();
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task After_a_node_stops_players_online_counts_only_the_living_nodes_greeted_connections(bool theLobbysNodeStops)
    {
        m_First = await RealtimeServer.StartAsync(Node());
        m_Second = await RealtimeServer.StartAsync(Node());
        // The cluster decides where the lobby runs, so the roles are given out after asking. That
        // way both cases of the theory occur whichever node was chosen.
        string lobbySilo = await Lobby(m_First).Silo();
        (RealtimeServer lobbyNode, RealtimeServer other) = lobbySilo == m_First.SiloIdentity ? (m_First, m_Second) : (m_Second, m_First);
        (RealtimeServer stopping, RealtimeServer living) = theLobbysNodeStops ? (lobbyNode, other) : (other, lobbyNode);
        Phone(stopping, "s1");
        Phone(stopping, "s2");
        NetPhone watcher = Phone(living, "l1");
        Phone(living, "l2");
        // Connected without a hello: not a player.
        m_Raw.Add(await RawHubClient.ConnectAsync(living.Address, HubNames.RoomsPath));
        // Two phones on each node make 4; the raw connection would make it 5 if it counted.
        Assert.Equal(4, PlayersOnlineAt(watcher, n => n == 4));

        await Stop(stopping);

        // The two phones of the stopped node are gone: 4 - 2 = 2.
        Assert.Equal(2, PlayersOnlineAt(watcher, n => n == 2));
    }

    [Fact]
    public async Task A_node_that_dies_without_a_word_drops_out_of_players_online()
    {
        m_First = await RealtimeServer.StartAsync(Node());
        // Asked while the first node is the cluster's only silo, the lobby runs there and outlives the other.
        Assert.Equal(m_First.SiloIdentity, await Lobby(m_First).Silo());
        using var dying = new NodeProcess();
        Uri dyingAddress = await dying.StartAsync("--Cluster:Redis", TwoNodes.Redis, "--Cluster:Id", m_Cluster);
        NetPhone watcher = Phone(m_First, "l1");
        Phone(dyingAddress, "d1");
        Phone(dyingAddress, "d2");
        Phone(dyingAddress, "d3");
        // One phone on the first node and three on the process make 4. Waiting for that number
        // shows that the process was counted before it is killed.
        Assert.Equal(4, PlayersOnlineAt(watcher, n => n == 4));

        // Killed: no goodbye, no last report; the cluster declares its silo dead.
        dying.Process.Kill();

        Assert.Equal(1, PlayersOnlineAt(watcher, n => n == 1));
    }

    [Fact]
    public async Task A_report_counts_while_it_holds_while_its_node_is_not_dead_and_until_a_newer_one_replaces_it()
    {
        m_First = await RealtimeServer.StartAsync(Node());
        ILobbyGrain lobby = Lobby(m_First);
        // This call also starts the lobby on the first node while it is alone, so stopping the
        // second cannot take the lobby along.
        Assert.Equal(m_First.SiloIdentity, await lobby.Silo());
        m_Second = await RealtimeServer.StartAsync(Node());
        // Read before the stop, because Stop clears m_Second.
        SiloAddress stopped = m_Second.Silo;
        await Stop(m_Second);
        // Nodes the cluster does not list, so only the reports' own times can drop them; and one it lists as dead.
        SiloAddress steady = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 1);
        SiloAddress fading = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 2), 1);
        // The second argument orders the reports of one silo: number 1 with 9 players arrives
        // after number 2 with 3 and is ignored. The 5 of the fading node lapse after 300 ms, and
        // the 7 of the stopped node do not count despite the high number 99. That leaves 3.
        await lobby.ReportPlayers(new PlayersReport(steady, 2, 3, TimeSpan.FromMinutes(5)));
        await lobby.ReportPlayers(new PlayersReport(steady, 1, 9, TimeSpan.FromMinutes(5)));
        await lobby.ReportPlayers(new PlayersReport(fading, 1, 5, TimeSpan.FromMilliseconds(300)));
        await lobby.ReportPlayers(new PlayersReport(stopped, 99, 7, TimeSpan.FromMinutes(5)));

        await RawChat.Eventually(() => lobby.PlayersOnline(), n => n == 3, "only the steady node's newest report to count");
        // Number 3 is newer than 2, so its 0 replaces the 3 at once, and the next line can ask
        // without polling.
        await lobby.ReportPlayers(new PlayersReport(steady, 3, 0, TimeSpan.FromMinutes(5)));

        Assert.Equal(0, await lobby.PlayersOnline());
    }

    private RealtimeServerOptions Node() => new()
    {
        AllowAnonymous = true,
        Url = "http://127.0.0.1:0",
        RedisConnection = TwoNodes.Redis,
        ClusterId = m_Cluster,
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    /// <summary>
    /// The fixed key 0 leads to the same grain from whichever node is asked.
    /// </summary>
    private static ILobbyGrain Lobby(RealtimeServer node) => node.Grains.GetGrain<ILobbyGrain>(0);

    private NetPhone Phone(RealtimeServer node, string name) => Phone(node.Address, name);

    private NetPhone Phone(Uri address, string name)
    {
        var phone = new NetPhone(name);
        m_Phones.Add(phone);
        phone.Client.ConnectUsingSettings(new ServiceSettings(address.ToString(), "quorve", "1.0"));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], name + " to connect", 20);
        return phone;
    }

    /// <summary>Asks for players online through the phone's lobby until the count is the expected one; answers the last count.</summary>
    private static int PlayersOnlineAt(NetPhone phone, Func<int, bool> expected)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Counted before asking, so that an answer from an earlier round is not taken for the
            // new one.
            int heard = phone.Heard.Count(h => h == "lobby");
            Assert.True(phone.Client.JoinLobby());
            NetPhone.Until(() => phone.Heard.Count(h => h == "lobby") > heard, [phone], "the lobby's answer", 20);
            int count = phone.Client.CountOfPlayersOnline;
            // After 20 seconds the last count is returned as it is, so the caller's assertion
            // fails with the number actually seen.
            if (expected(count) || watch.Elapsed.TotalSeconds > 20)
            {
                return count;
            }

            NetPhone.Idle([phone], 0.1);
        }
    }

    private async Task Stop(RealtimeServer node)
    {
        // The field is cleared before the disposal, so DisposeAsync will not dispose the same node
        // again, even if this disposal throws.
        if (node == m_First)
        {
            m_First = null;
        }
        else
        {
            m_Second = null;
        }

        await node.DisposeAsync();
    }
}
