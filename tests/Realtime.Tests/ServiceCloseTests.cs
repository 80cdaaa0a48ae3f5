using Quorve.Platform;
using Quorve.Realtime.Contracts;

namespace Quorve.Realtime.Tests;

/// <summary>
/// A connection the service closes is reported by the reason in its close message: the cause that fits
/// it, the reason in the log, and a room lost when the node stops, even when nothing came before the close.
/// </summary>
public sealed class ServiceCloseTests
{
    private const string Unknown = "32700: a reason this client has not heard of";

    public static TheoryData<string?, string[]> RoomCloses => new()
    {
        // the reason in the close message (none: the socket cut), what the room member hears after its join
        { CloseReasons.NodeStopping, ["lost table", "left", "disconnected ServerStopping"] },
        { Unknown, ["left", "disconnected ServerTimeout"] },
        { null, ["left", "disconnected ServerTimeout"] },
    };

    public static TheoryData<string?, string[]> ChatCloses => new()
    {
        // the reason in the close message (none: the socket cut), what the chat listener hears after it connected
        { CloseReasons.UserIdTakenOver("ANN"), ["debug chat closed: 32700: another connection took over the user id ANN", "disconnected UserIdTakenOver"] },
        { CloseReasons.NodeStopping, ["debug chat closed: the service node is stopping", "disconnected ServerStopping"] },
        { Unknown, ["debug chat closed: " + Unknown, "disconnected ServerTimeout"] },
        { null, ["disconnected ServerTimeout"] },
    };

    [Theory]
    [MemberData(nameof(RoomCloses))]
    public async Task A_room_member_hears_the_cause_that_fits_the_reason_the_service_closed_with(string? reason, string[] heard)
    {
        await using ClosingService service = await ClosingService.StartAsync();
        using var ann = new NetPhone("ann");
        ann.Client.ConnectUsingSettings(new ServiceSettings(service.Address.ToString(), "quorve", "1.0"));
        NetPhone.Until(() => ann.Client.IsConnectedAndReady, [ann], "ann to connect");
        ann.Client.CreateRoom("table", new RoomOptions { MaxPlayers = 4 });
        NetPhone.Until(() => ann.Client.InRoom, [ann], "the room");

        await service.CloseAllAsync(reason);
        NetPhone.Until(() => ann.Heard.Any(h => h.StartsWith("disconnected", StringComparison.Ordinal)), [ann], "the close");

        Assert.Equal(["connected", "joined table", .. heard], ann.Heard);
        Assert.False(ann.Client.IsConnected);
        AssertLogged(ann.Runtime.Log, reason);
    }

    [Theory]
    [MemberData(nameof(ChatCloses))]
    public async Task A_chat_listener_hears_the_cause_that_fits_the_reason_the_service_closed_with(string? reason, string[] heard)
    {
        await using ClosingService service = await ClosingService.StartAsync();
        await using var chat = new ChatRecording();
        chat.Client.Connect(service.Address.ToString(), "quorve", "1.0", "ANN", TestKeys.For("ANN"));
        ChatRecording.Until(() => chat.Client.State == ChatState.ConnectedToFrontEnd, "the chat to connect", chat);

        await service.CloseAllAsync(reason);
        ChatRecording.Until(() => chat.Heard.Any(h => h.StartsWith("disconnected", StringComparison.Ordinal)), "the close", chat);

        Assert.Equal(["connected", .. heard], chat.Heard);
        Assert.Equal(ChatState.Disconnected, chat.Client.State);
        AssertLogged(chat.Log, reason);
    }

    private static void AssertLogged(Log log, string? reason)
    {
        if (reason is not null)
        {
            Assert.Contains(log.Lines, line => line.Contains(reason, StringComparison.Ordinal));
        }
    }
}
