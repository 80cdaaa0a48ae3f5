/*
 * Starts real nodes from configuration keys and checks that the bounds take effect. One test
 * lowers two bounds and lets two phones run into them; the other expects a node given an unusable
 * bound to fail at its start.
 */
using Microsoft.Extensions.Options;
using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>An operator's bounds, from the ordinary configuration, are the ones a node holds clients to.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Each bound is tried just above and then exactly at its limit: four seats are refused and
    /// three taken, three RPC arguments are refused and two delivered. The second try also shows
    /// that a refusal leaves the phone connected and able to go on.
    /// </summary>
    [Fact]
    public async Task A_configured_bound_refuses_what_the_default_allows()
    {
        await using RealtimeServer node = await RealtimeServer.StartAsync(ConfiguredNode.Options(("Service:MaxRpcArgs", "2"), ("Service:MaxPlayersPerRoom", "3")));
        using var ann = new NetPhone("ann");
        using var bob = new NetPhone("bob");
        NetPhone[] both = [ann, bob];
        foreach (NetPhone phone in both)
        {
            phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0"));
        }

        NetPhone.Until(() => both.All(p => p.Client.IsConnectedAndReady), both, "the connections");
        ann.Client.CreateRoom("four", new RoomOptions { MaxPlayers = 4 });
        NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("create failed", StringComparison.Ordinal)), both, "the refusal of four seats");
        ann.Client.CreateRoom("three", new RoomOptions { MaxPlayers = 3 });
        NetPhone.Until(() => ann.Client.InRoom, both, "the room of three");
        bob.Client.JoinRoom("three");
        NetPhone.Until(() => bob.Client.InRoom, both, "bob");

        ann.Client.Rpc(NetPhone.ViewId, "Three", Platform.RpcTarget.Others, 1, 2, 3);
        NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("refused Rpc", StringComparison.Ordinal)), both, "the refusal of three arguments");
        ann.Client.Rpc(NetPhone.ViewId, "Two", Platform.RpcTarget.Others, 1, 2);
        NetPhone.Until(() => bob.Rpcs.Count == 1, both, "the RPC within the bound");

        // "Three" was sent first, so had it slipped through it would stand at index 0 and fail
        // this check.
        Assert.Equal("Two", bob.Rpcs[0].Method);
    }

    /// <summary>
    /// Each row sets one key and leaves the other settings alone, so a failure points at that
    /// bound. StartAsync itself must throw, which is why there is no node to dispose.
    /// </summary>
    [Theory]
    [InlineData("Service:MaxChatMessageLength", "0")]
    [InlineData("Service:RequestsPerSecond", "-5")]
    [InlineData("Service:FloodRefusals", "0")]
    [InlineData("Service:VoiceFramesPerSecond", "0")]
    [InlineData("Service:MaxVoiceFrameBytes", "-1")]
    public async Task A_node_with_a_bound_that_cannot_work_does_not_start(string key, string value)
    {
        await Assert.ThrowsAsync<OptionsValidationException>(async () => await RealtimeServer.StartAsync(ConfiguredNode.Options((key, value))));
    }
}
