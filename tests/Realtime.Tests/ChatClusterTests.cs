/*
 * Starts two server nodes in one process, joined by a shared cluster id and one Redis, and checks
 * who holds a chat user id as connections and nodes come and go. The tests either claim a name
 * again through the other node or stop one node and ask the survivor. HomeOf finds the node where
 * the id's grain landed, Identity reaches that grain through a chosen node, and Stop shuts a node
 * down mid-test. After a Stop, later calls must go through the node still running.
 */
using Quorve.Platform;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>Chat user ids held across two nodes on one Redis, and what happens to them when a node stops.</summary>
public sealed class ChatClusterTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the two nodes of one test share this id, while
    /// nodes of other tests on the same Redis form separate clusters.
    /// </summary>
    private readonly string m_Cluster = "chat-" + Guid.NewGuid().ToString("N")[..8];
    private readonly string m_Version = "k" + Guid.NewGuid().ToString("N")[..8];
    private RealtimeServer? m_First;
    private RealtimeServer? m_Second;

    /// <summary>
    /// A variable that is set but empty counts as unset, because the pattern needs a length above
    /// zero.
    /// </summary>
    private static string Redis => Environment.GetEnvironmentVariable("QUORVE_TEST_REDIS") is { Length: > 0 } redis ? redis : "127.0.0.1:6379";

    public async Task InitializeAsync()
    {
        m_First = await RealtimeServer.StartAsync(Node());
        m_Second = await RealtimeServer.StartAsync(Node());
    }

    public async Task DisposeAsync()
    {
        // Stop clears the field of a node it shuts down, so only nodes still running are disposed
        // here.
        if (m_Second is not null)
        {
            await m_Second.DisposeAsync();
        }

        if (m_First is not null)
        {
            await m_First.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_name_connecting_on_another_node_takes_the_id_over_from_the_first_node()
    {
        await using var older = new ChatRecording();
        await using var newer = new ChatRecording();
        await using var bob = new ChatRecording();
        older.Client.Connect(m_First!.Address.ToString(), "quorve", m_Version, "ANN", TestKeys.For("ANN"));
        bob.Client.Connect(m_First.Address.ToString(), "quorve", m_Version, "BOB", TestKeys.For("BOB"));
        ChatRecording.Until(() => older.Client.State == ChatState.ConnectedToFrontEnd && bob.Client.State == ChatState.ConnectedToFrontEnd, "the first node's clients", older, bob);
        bob.Client.Subscribe(["lobbychat"], 0, 0);
        ChatRecording.Until(() => bob.Heard.Contains("subscribed True"), "bob's subscription", bob);

        newer.Client.Connect(m_Second!.Address.ToString(), "quorve", m_Version, "ANN", TestKeys.For("ANN"));
        // The claim arrives at the second node while the older client sits on the first, so its
        // disconnect shows that the displacement crossed between nodes.
        ChatRecording.Until(() => newer.Client.State == ChatState.ConnectedToFrontEnd && older.Heard.Contains("disconnected UserIdTakenOver"), "the take-over across nodes", older, newer);
        newer.Client.Subscribe(["lobbychat"], 0, 0);
        ChatRecording.Until(() => newer.Heard.Contains("subscribed True"), "the newer subscription", newer);
        newer.Client.PublishMessage("lobbychat", "from node two");
        ChatRecording.Until(() => bob.Heard.Contains("lobbychat ANN: from node two"), "the message across nodes", bob, newer);

        Assert.Contains("debug chat closed: 32700: another connection took over the user id ANN", older.Heard);
        Assert.Equal(ChatState.Disconnected, older.Client.State);
    }

    [Fact]
    public async Task A_holder_keeps_its_id_when_the_node_that_ran_the_ids_grain_stops()
    {
        const string name = "HELD";
        (RealtimeServer grainNode, RealtimeServer other) = await HomeOf(name);
        // The holder connects to the node that does not run its grain, so stopping the grain's
        // node loses the activation but leaves this connection open.
        await using RawChat holder = await RawChat.Greeted(other.Address.ToString(), m_Version, name, "lobbychat");

        await Stop(grainNode);
        // The id's next activation is told of its holder again, by the holder's node.
        await RawChat.Eventually(() => Identity(other, name).Holder(), h => h == holder.ConnectionId, "the id to be claimed again");
        await using RawChat newer = await RawChat.Greeted(other.Address.ToString(), m_Version, name, "lobbychat");
        await holder.WaitClosed();

        Assert.Equal($"32700: another connection took over the user id {name}", holder.CloseReason);
        Assert.Equal(newer.ConnectionId, await Identity(other, name).Holder());
    }

    [Fact]
    public async Task An_id_whose_holder_was_on_a_node_that_died_is_held_by_nobody()
    {
        const string name = "GHOST";
        (RealtimeServer grainNode, RealtimeServer dying) = await HomeOf(name);
        // A holder on the other node that will never say it left: a node killed outright.
        IChatNodeObserver ghostNode = grainNode.Grains.CreateObjectReference<IChatNodeObserver>(new NodeThatNeverAnswers());
        // The grain is called directly, with no real connection behind the id "ghost". The claim
        // carries the dying node's silo although the observer reference comes from grainNode, so
        // the holder is tied to the node about to stop.
        await Identity(grainNode, name).Claim("ghost", ghostNode, dying.Silo);
        Assert.Equal("ghost", await Identity(grainNode, name).Holder());

        await Stop(dying);
        await RawChat.Eventually(() => Identity(grainNode, name).Holder(), h => h is null, "the dead node's holder to be forgotten");
        await using RawChat next = await RawChat.Greeted(grainNode.Address.ToString(), m_Version, name, "lobbychat");

        Assert.Equal(next.ConnectionId, await Identity(grainNode, name).Holder());
    }

    private RealtimeServerOptions Node() => new()
    {
        AllowAnonymous = true,
        Url = "http://127.0.0.1:0",
        RedisConnection = Redis,
        ClusterId = m_Cluster,
        MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    };

    /// <summary>
    /// The key is made from version and user id, so a grain asked for through either node is the
    /// same one.
    /// </summary>
    private IChatIdentityGrain Identity(RealtimeServer node, string userId) =>
        node.Grains.GetGrain<IChatIdentityGrain>(ChatKeys.Identity(m_Version, userId));

    /// <summary>
    /// The node whose silo runs the id's grain (asking activates it there), and the other. Orleans places
    /// a grain by the silos' load, and two silos in one process may see one of them as the better place
    /// for every grain for a while, so a test takes the node the grain landed on.
    /// </summary>
    private async Task<(RealtimeServer Home, RealtimeServer Other)> HomeOf(string userId)
    {
        string silo = await Identity(m_First!, userId).Silo();
        return silo == m_First!.SiloIdentity ? (m_First, m_Second!) : (m_Second!, m_First);
    }

    private async Task Stop(RealtimeServer node)
    {
        // The field is cleared before the node is disposed, so DisposeAsync does not dispose it a
        // second time, even if this disposal throws.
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

    private sealed class NodeThatNeverAnswers : IChatNodeObserver
    {
        /// <summary>
        /// The task never completes, so a caller that waits for this displacement gets no reply.
        /// </summary>
        public Task Displace(string connectionId) => Task.Delay(Timeout.Infinite);
    }
}
