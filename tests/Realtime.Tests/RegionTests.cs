/*
 * Starts a node with or without a region setting and checks which region its clients report. Each
 * client is given "ASIA", which neither expected value equals. The room client must give up that
 * setting for the region the service names, and only for as long as it is connected. The chat
 * client must keep it and log one line about it.
 */
using Quorve.Platform;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>The service names its region in the hello; the phone's region settings are taken, and one service serves them all.</summary>
public sealed class RegionTests
{
    /// <summary>
    /// The null row starts the node with no Service:Region setting at all, and the node must then
    /// call itself "local".
    /// </summary>
    public static TheoryData<string?, string> Regions => new()
    {
        { null, "local" },
        { "eu-west", "eu-west" },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public async Task The_room_client_connects_to_the_region_the_service_names(string? setting, string region)
    {
        await using RealtimeServer node = setting is null ? await ConfiguredNode.Start() : await ConfiguredNode.Start(("Service:Region", setting));
        using var phone = new NetPhone("ann");
        Assert.Equal("", phone.Client.CloudRegion);

        Assert.True(phone.Client.ConnectUsingSettings(new ServiceSettings(node.Address.ToString(), "quorve", "1.0", "ASIA")));
        NetPhone.Until(() => phone.Client.IsConnectedAndReady, [phone], "the connection");
        Assert.Equal(region, phone.Client.CloudRegion);

        phone.Client.Disconnect();
        NetPhone.Until(() => phone.Client.State == ClientState.Disconnected, [phone], "the disconnect");
        // The region belongs to the connection: it was empty before the hello and must be empty
        // again afterwards.
        Assert.Equal("", phone.Client.CloudRegion);
    }

    [Fact]
    public async Task The_chat_client_takes_any_region_and_says_once_that_the_service_serves_it()
    {
        await using RealtimeServer node = await ConfiguredNode.Start();
        await using var chat = new ChatRecording();
        chat.Client.ChatRegion = "ASIA";

        Assert.True(chat.Client.Connect(node.Address.ToString(), "quorve", "1.0", "ANN", TestKeys.For("ANN")));
        ChatRecording.Until(() => chat.Client.State == ChatState.ConnectedToFrontEnd, "the chat connection", chat);
        chat.Client.Subscribe(["lobbychat"], 0, -1);
        ChatRecording.Until(() => chat.Heard.Contains("subscribed True"), "the subscription", chat);

        Assert.Equal("ASIA", chat.Client.ChatRegion);
        // Assert.Single fails on no line as well as on two, so this checks that the notice is
        // written and not repeated.
        Assert.Single(chat.Log.Lines, l => l.Contains("chat region \"ASIA\" asked for", StringComparison.Ordinal));
    }
}
