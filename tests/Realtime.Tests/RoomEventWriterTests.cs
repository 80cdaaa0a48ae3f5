/*
 * Writes the same room event in two ways and compares the bytes. One way turns it into its wire
 * class and uses SignalR's own MessagePack protocol; the other hands the node's message straight
 * to RefusingMessagePackProtocol. A field added, moved or encoded differently on one side alone
 * makes them differ.
 */
using System.Buffers;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorve.Server;
using Quorve.Server.Grains;

namespace Quorve.Realtime.Tests;

/// <summary>The node writes a room's events as they are: byte for byte what the wire's own class would have been.</summary>
public sealed class RoomEventWriterTests
{
    private static readonly MemberState s_Player = new(3, "nick", "user", new Dictionary<string, object?> { ["a"] = 1, ["b"] = new object?[] { "x", 2.5 } }, true);

    /// <summary>
    /// The cases mix value types, nested maps and arrays, nulls and optional parts, since each may
    /// take its own path through the writer.
    /// </summary>
    public static TheoryData<string, RoomEventMessage> Events => new()
    {
        { "an RPC", new(1, 7, 2, null, null, 1, "Move", [1, 2L, "s", true, new byte[] { 1 }, new Dictionary<int, int> { [1] = 2 }, null], 12.5, false, true, true, "room", 2) },
        { "a player with properties", new(2, 3, 4, s_Player, new Dictionary<string, object?> { ["k"] = "v", ["n"] = null }, 0, null, null, 1.25, true, false, true, "r", 0, 3, 5) },
        { "a roll of the dice", new(3, 9, 1, null, null, 0, null, null, 0, false, true, false, "d", 0, 1, 0, new DiceInfo(2, 5, 6, [1, 2, 3], null, 4)) },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_is_written_as_its_wire_class_would_be_alone_and_in_a_batch(string what, RoomEventMessage e)
    {
        Assert.True(Written(new MessagePackHubProtocol(), Wire.ToWire(e)).SequenceEqual(Written(new RefusingMessagePackProtocol(), e)), what + " alone");
        // A batch is an array of events as the single argument, so the array's framing is compared
        // as well.
        Assert.True(Written(new MessagePackHubProtocol(), new[] { Wire.ToWire(e), Wire.ToWire(e) }).SequenceEqual(Written(new RefusingMessagePackProtocol(), new[] { e, e })), what + " in a batch");
    }

    /// <summary>
    /// Target and message type are fixed, so any difference in the bytes comes from the protocol or
    /// the payload.
    /// </summary>
    private static byte[] Written(IHubProtocol protocol, object payload)
    {
        var bytes = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage("RoomEvent", [payload]), bytes);
        return bytes.WrittenSpan.ToArray();
    }
}
