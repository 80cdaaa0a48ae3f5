/*
 * Sends voice frames over raw SignalR connections to the fixture's shared server, then checks two
 * sides: what another member of the room hears and which refusal text comes back to the sender.
 * The theory takes one bad call at a time from a table, while the two facts send runs of frames
 * against the size bound and the rate. Wherever a room has a listener, its recorder is attached
 * before the first frame goes out, so a frame that slips through is caught. A refusal reads as
 * "Voice|code: reason".
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quorve.Realtime.Contracts;
using static Quorve.Realtime.Tests.HostileCall.Stage;

namespace Quorve.Realtime.Tests;

/// <summary>
/// Voice frames over a real socket that break the bounds: they are dropped, the sender hears why now and
/// then (never once a frame), nobody hears the frame, and the connection goes on.
/// </summary>
public sealed class VoiceBoundsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every row connects with a different version,
    /// although all of them create a room named "table" on the same server.
    /// </summary>
    private readonly string m_Version = "vb" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Speaker and sequence are fixed, so the content depends on the length alone: Bytes(3) is 31,
    /// 32, 33. A received frame can therefore be compared with Bytes of its size, whatever sequence
    /// it was sent with.
    /// </summary>
    private static byte[] Bytes(int count) => VoiceRecorder.Frame(1, 0, count);

    /// <summary>
    /// The first two rows fail on the connection's stage and the next four on the frame's size. The
    /// rest have the wrong number or type of arguments, such as 1L &lt;&lt; 40 where a 32-bit
    /// sequence belongs, and share one reason.
    /// </summary>
    public static TheoryData<VoiceCall> Calls => new()
    {
        new("a frame before hello", Connected, [1, Bytes(55)], ErrorCodes.InvalidRequest, "say hello first"),
        new("a frame from a connection in no room", Greeted, [1, Bytes(55)], ErrorCodes.NotInRoom, "not in a room"),
        new("an empty frame", InRoom, [1, Array.Empty<byte>()], ErrorCodes.InvalidRequest, "at least one byte"),
        new("a missing frame", InRoom, [1, null], ErrorCodes.InvalidRequest, "at least one byte"),
        new("a frame one byte over the bound", InRoom, [1, Bytes(Limits.MaxVoiceFrameBytes + 1)], ErrorCodes.TooLarge, $"at most {Limits.MaxVoiceFrameBytes} bytes"),
        new("a frame of 30 KB", InRoom, [1, Bytes(30_000)], ErrorCodes.TooLarge, $"at most {Limits.MaxVoiceFrameBytes} bytes"),
        new("a number for the frame", InRoom, [1, 42], ErrorCodes.InvalidRequest, "Voice was called with arguments it does not take"),
        new("a map for the frame", InRoom, [1, new Dictionary<string, int> { ["a"] = 1 }], ErrorCodes.InvalidRequest, "Voice was called with arguments it does not take"),
        new("a frame of a sequence past 32 bits", InRoom, [1L << 40, Bytes(55)], ErrorCodes.InvalidRequest, "Voice was called with arguments it does not take"),
        new("three arguments", InRoom, [1, Bytes(55), 3], ErrorCodes.InvalidRequest, "Voice was called with arguments it does not take"),
        new("a text for the sequence", InRoom, ["one", Bytes(55)], ErrorCodes.InvalidRequest, "Voice was called with arguments it does not take"),
        new("a sequence without a frame", InRoom, [1], ErrorCodes.InvalidRequest, "Voice was called with arguments it does not take"),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_bad_frame_is_dropped_with_its_code_and_nobody_hears_it(VoiceCall call)
    {
        await using RawConnection listener = await RawConnection.Open(server.Address, m_Version, "listener");
        await listener.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "table", new RoomOptionsDto { MaxPlayers = 4 });
        RawVoice heard = RawVoice.On(listener);
        // The null version is for the row that must send its frame before any hello.
        await using RawConnection sender = await RawConnection.Open(server.Address, call.Before == Connected ? null : m_Version, "sender");
        if (call.Before == InRoom)
        {
            await sender.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "table");
        }

        // SendCoreAsync takes the arguments as an array, so a row can send too few, too many or
        // wrongly typed ones. It does not wait for a result, so the refusal is read separately.
        await sender.Hub.SendCoreAsync("Voice", call.Args);

        string[] refusal = (await sender.NextRefusal()).Split('|', 2);
        Assert.Equal("Voice", refusal[0]);
        Assert.StartsWith($"{call.Code}: ", refusal[1]);
        Assert.Contains(call.Reason, refusal[1], StringComparison.Ordinal);
        Assert.True(await sender.Hub.InvokeAsync<double>("Ping") > 0, "the connection answers after the refusal");
        if (call.Before == InRoom)
        {
            // The first frame the listener hears is the good one sent after the bad.
            await sender.Hub.SendAsync("Voice", 2, Bytes(55));
            // No bad row uses sequence 2, so a bad frame that was relayed would be read here first
            // and fail the comparison.
            Assert.Equal(2, (await heard.Next()).Sequence);
        }
        else
        {
            // This sender is in no room and cannot send a good frame as a marker, so silence is
            // checked after a fixed wait.
            await Task.Delay(300);
            Assert.Empty(heard.Drain());
        }
    }

    [Fact]
    public async Task Frames_up_to_the_size_bound_pass_whole_and_one_byte_more_does_not()
    {
        await using RawConnection ann = await RawConnection.Open(server.Address, m_Version, "ann");
        RoomSnapshot room = await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "sizes", new RoomOptionsDto { MaxPlayers = 2 });
        await using RawConnection bob = await RawConnection.Open(server.Address, m_Version, "bob");
        await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "sizes");
        RawVoice heard = RawVoice.On(bob);

        // The index doubles as the sequence: only sequence 2 is too big, so bob must hear 0, 1 and
        // 3.
        int[] sizes = [1, Limits.MaxVoiceFrameBytes, Limits.MaxVoiceFrameBytes + 1, 55];
        for (int i = 0; i < sizes.Length; i++)
        {
            await ann.Hub.SendAsync("Voice", i, Bytes(sizes[i]));
        }

        foreach (int i in new[] { 0, 1, 3 })
        {
            var (actor, sequence, frame) = await heard.Next();
            // Ann sends no actor number, so the one bob receives must match the one in her own
            // room snapshot.
            Assert.Equal((room.LocalActorNumber, i), (actor, sequence));
            Assert.Equal(Bytes(sizes[i]), frame);
        }

        Assert.StartsWith($"Voice|{ErrorCodes.TooLarge}: ", await ann.NextRefusal());
    }

    [Fact]
    public async Task Frames_over_the_rate_are_dropped_and_the_sender_hears_of_them_now_and_then_with_every_one_counted()
    {
        await using RawConnection ann = await RawConnection.Open(server.Address, m_Version, "ann");
        await ann.Hub.InvokeAsync<RoomSnapshot>("CreateRoom", "rate", new RoomOptionsDto { MaxPlayers = 2 });
        await using RawConnection bob = await RawConnection.Open(server.Address, m_Version, "bob");
        await bob.Hub.InvokeAsync<RoomSnapshot>("JoinRoom", "rate");
        RawVoice heard = RawVoice.On(bob);

        const int sent = 300;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < sent; i++)
        {
            await ann.Hub.SendAsync("Voice", i, Bytes(55));
        }

        // Answered after every frame before it: by now each was relayed or dropped.
        await ann.Hub.InvokeAsync<double>("Ping");
        // Taken after the ping, so it covers the whole time in which the rate could let more
        // frames through.
        double seconds = watch.Elapsed.TotalSeconds;
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        // One more drop after the notice interval brings the count of the rest.
        await ann.Hub.SendAsync("Voice", sent, Bytes(Limits.MaxVoiceFrameBytes + 1));
        await ann.Hub.InvokeAsync<double>("Ping");
        await Task.Delay(300);

        int relayed = heard.Drain().Count;
        var notices = new List<string>();
        while (await ann.AnyRefusalWithin(TimeSpan.FromMilliseconds(500)))
        {
            notices.Add(await ann.NextRefusal());
        }

        // The whole burst must pass, plus at most what the rate allows in the measured time: at 50
        // a second, 0.2 seconds would add 10, and one more for rounding.
        Assert.InRange(relayed, Limits.VoiceBurst, Limits.VoiceBurst + (int)Math.Ceiling(seconds * Limits.VoiceFramesPerSecond) + 1);
        // At least the first rate notice and the closing one; a run of 0.4 seconds allows up to
        // three.
        Assert.InRange(notices.Count, 2, (int)Math.Ceiling(seconds) + 2);
        Assert.StartsWith($"Voice|{ErrorCodes.RateLimited}: ", notices[0]);
        Assert.StartsWith($"Voice|{ErrorCodes.TooLarge}: ", notices[^1]);
        // The count stands after the last ": " and before one closing character, which the range
        // cuts off.
        int counted = notices.Sum(n => int.Parse(n[(n.LastIndexOf(": ", StringComparison.Ordinal) + 2)..^1], System.Globalization.CultureInfo.InvariantCulture));
        // The extra one is the oversized frame. If 100 were relayed, the notices must add up to
        // 201, so no drop is missed or counted twice.
        Assert.Equal(sent + 1 - relayed, counted);
        Assert.True(await ann.Hub.InvokeAsync<double>("Ping") > 0, "the connection stays open");
    }
}
