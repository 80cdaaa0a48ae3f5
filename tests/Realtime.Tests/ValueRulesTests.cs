/*
 * Checks the rules in PropertyValues and HubGuard by calling them directly, with no node running.
 * For values, Bytes gives the cost, TryNormalize either returns the form to keep or refuses with a
 * reason, and Same compares two values. One test passes maps through the real MessagePack hub
 * protocol, because they come back with object keys and values and need TryNormalize to become
 * maps of ints again. For names and versions, HubGuard returns the accepted text unchanged or
 * throws a HubException. The first column of the two value tables is a label for failure messages.
 */
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Quorve.Realtime.Contracts;
using Quorve.Server.Hubs;

namespace Quorve.Realtime.Tests;

/// <summary>What a value costs and which values and names are allowed, as both ends and the service measure them.</summary>
public sealed class ValueRulesTests
{
    /// <summary>
    /// The rows cover the kinds of value and the sizes where MessagePack's own overhead counts. The
    /// 64 largest numbers, for example, take 5 bytes for each key and each value plus a 3-byte
    /// header, 643 in all.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "nothing", null },
        { "a small number", 3 },
        { "a large number", long.MaxValue },
        { "a real number", 0.1 },
        { "a text", "hello" },
        { "a text of wide characters", new string('é', 500) },
        { "bytes", new byte[300] },
        { "an array of mixed values", new object?[] { 1, "two", true, null, 4.5 } },
        { "arrays in an array", new object?[] { new object?[] { "a", "b" }, new object?[] { 1, new byte[10] } } },
        { "30 arrays of 1,000 characters", Enumerable.Range(0, 30).Select(_ => (object?)new object?[] { new string('n', 1000) }).ToArray() },
        { "an empty map", new Dictionary<int, int>() },
        { "a map of the largest numbers", Enumerable.Range(0, 64).ToDictionary(i => int.MaxValue - i, i => int.MinValue + i) },
        { "maps in an array", new object?[] { new Dictionary<int, int> { [1] = 2 }, new Dictionary<int, int>() } },
    };

    /// <summary>
    /// The cost is held between two limits. Below the wire size, a value could pass a byte bound
    /// that it breaks once sent; far above it, values that fit would be refused. For 300 bytes the
    /// wire form is 303 long, so the measure may be 303 to 622. The added 16 leaves room for tiny
    /// values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_never_costs_less_than_its_message_pack_form(string what, object? value)
    {
        int wire = MessagePackSerializer.Serialize(value).Length;

        Assert.True(PropertyValues.Bytes(value) >= wire, $"{what}: measured {PropertyValues.Bytes(value)}, on the wire {wire}");
        Assert.True(PropertyValues.Bytes(value) <= (wire * 2) + 16, $"{what}: measured {PropertyValues.Bytes(value)}, far over the wire's {wire}");
    }

    /// <summary>
    /// The last column is a fragment of the reason, not the whole text. Only the overlong text has
    /// the code TooLarge: 1,024 characters of two bytes make 2,048 bytes. In the last row the boxed
    /// byte 1 and short 1 are different keys to the dictionary but the same int, so converting them
    /// would lose an entry.
    /// </summary>
    public static TheoryData<string, object?, int, string> Refused => new()
    {
        { "not a number", double.NaN, ErrorCodes.InvalidRequest, "finite" },
        { "infinity", double.NegativeInfinity, ErrorCodes.InvalidRequest, "finite" },
        { "single-precision infinity", float.PositiveInfinity, ErrorCodes.InvalidRequest, "finite" },
        { "infinity deep in an array", new object?[] { new object?[] { 1.0, double.PositiveInfinity } }, ErrorCodes.InvalidRequest, "finite" },
        { "1,024 characters of two bytes", new string('ö', 1024), ErrorCodes.TooLarge, "longer than 1024 bytes" },
        { "an array of 65", new object?[65], ErrorCodes.InvalidRequest, "at most 64 values" },
        { "arrays three deep", new object?[] { new object?[] { new object?[] { 1 } } }, ErrorCodes.InvalidRequest, "two deep" },
        { "a date", DateTime.UnixEpoch, ErrorCodes.InvalidRequest, "DateTime is not allowed" },
        { "a map with a text key", new Dictionary<object, object> { ["seat"] = 1 }, ErrorCodes.InvalidRequest, "32-bit whole numbers as its keys and values" },
        { "a map with a real number", new Dictionary<object, object> { [(byte)1] = 0.5 }, ErrorCodes.InvalidRequest, "32-bit whole numbers" },
        { "a map with a number beyond 32 bits", new Dictionary<int, long> { [1] = 1L << 40 }, ErrorCodes.InvalidRequest, "32-bit whole numbers" },
        { "a map holding a map", new Dictionary<object, object> { [1] = new Dictionary<int, int>() }, ErrorCodes.InvalidRequest, "32-bit whole numbers" },
        { "a map with no value", new Dictionary<object, object?> { [1] = null }, ErrorCodes.InvalidRequest, "32-bit whole numbers" },
        { "a map of 65 entries", Enumerable.Range(0, 65).ToDictionary(i => i, i => i), ErrorCodes.InvalidRequest, "at most 64 entries" },
        { "a map with a key twice, as two kinds of number", new Dictionary<object, object> { [(byte)1] = 1, [(short)1] = 2 }, ErrorCodes.InvalidRequest, "the key 1 twice" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_that_is_not_allowed_says_why_with_its_code(string what, object? value, int code, string reason)
    {
        Assert.False(PropertyValues.TryNormalize(value, 0, out _, out int refusal, out string? why), what);
        Assert.Equal(code, refusal);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keys and values come in as seven kinds of number and must all leave as int. IsType wants the
    /// exact type, so a map passed through unchanged would fail.
    /// </summary>
    [Fact]
    public void A_map_off_the_wire_becomes_a_map_of_ints_with_every_entry()
    {
        // MessagePack hands a map over as objects, each number in the smallest kind that holds it.
        var wire = new Dictionary<object, object> { [(byte)1] = (sbyte)-3, [(ushort)300] = 70_000, [-2] = (uint)5, [(long)7] = (short)-200 };

        Assert.True(PropertyValues.TryNormalize(wire, 0, out object? normal, out _));
        Assert.Equal(new Dictionary<int, int> { [1] = -3, [300] = 70_000, [-2] = 5, [7] = -200 }, Assert.IsType<Dictionary<int, int>>(normal));
        // An empty map has no entry to show its kind, yet it must become a map of ints too.
        Assert.True(PropertyValues.TryNormalize(new Dictionary<object, object>(), 0, out object? empty, out _));
        Assert.Empty(Assert.IsType<Dictionary<int, int>>(empty));
    }

    /// <summary>
    /// The order of entries does not count, but keys, values and the number of entries do. The
    /// one-entry map agrees with the larger one wherever it has a key, so a comparison that walked
    /// only its entries would call them equal. An empty map and an empty array differ by kind.
    /// </summary>
    [Fact]
    public void Maps_are_the_same_when_they_hold_the_same_entries()
    {
        var map = new Dictionary<int, int> { [1] = 10, [2] = 20 };

        Assert.True(PropertyValues.Same(map, new Dictionary<int, int> { [2] = 20, [1] = 10 }));
        Assert.False(PropertyValues.Same(map, new Dictionary<int, int> { [1] = 10, [2] = 21 }));
        Assert.False(PropertyValues.Same(map, new Dictionary<int, int> { [1] = 10, [3] = 20 }));
        Assert.False(PropertyValues.Same(map, new Dictionary<int, int> { [1] = 10 }));
        Assert.False(PropertyValues.Same(new Dictionary<int, int>(), new object?[0]));
        Assert.True(PropertyValues.Same(new Dictionary<int, int>(), new Dictionary<int, int>()));
    }

    /// <summary>
    /// The binder names only the outer type, with object values, so the protocol must choose a type
    /// for the inner maps itself.
    /// </summary>
    [Fact]
    public void A_map_inside_a_hub_call_reads_back_from_message_pack_as_the_same_map()
    {
        var protocol = new MessagePackHubProtocol();
        var properties = new Dictionary<string, object?>
        {
            ["existingRanks"] = new Dictionary<int, int>(),
            ["playerBalances"] = new Dictionary<int, int> { [1] = 90, [2] = 110, [300] = -70_000 },
        };
        var written = new System.Buffers.ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage("SetRoomProperties", [properties]), written);
        var input = new System.Buffers.ReadOnlySequence<byte>(written.WrittenMemory);

        Assert.True(protocol.TryParseMessage(ref input, new OneMethod(typeof(Dictionary<string, object?>)), out HubMessage? read));
        var arrived = (Dictionary<string, object?>)((InvocationMessage)read!).Arguments[0]!;
        // Secures the premise of the test: if the inner map arrived as ints already, the
        // conversion below would prove nothing.
        Assert.IsType<Dictionary<object, object>>(arrived["playerBalances"]);
        Assert.True(PropertyValues.TryNormalize(arrived, out Dictionary<string, object?> normal, out string? reason), reason);
        Assert.Empty(Assert.IsType<Dictionary<int, int>>(normal["existingRanks"]));
        Assert.Equal(properties["playerBalances"], Assert.IsType<Dictionary<int, int>>(normal["playerBalances"]));
        Assert.True(PropertyValues.Bytes(normal["playerBalances"]) >= MessagePackSerializer.Serialize(properties["playerBalances"]).Length);
    }

    /// <summary>
    /// Tells the protocol which type to read the arguments into. It gives the same single type for
    /// any method name, so it suits only calls with one argument.
    /// </summary>
    private sealed class OneMethod(Type argument) : IInvocationBinder
    {
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => [argument];

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }

    /// <summary>
    /// The bound is 1,024 bytes, whatever the number of characters. 512 "é" of two bytes just fit
    /// and 513 make 1,026; 256 dice of four bytes fit and one more letter makes 1,025. Counting
    /// chars would let the refused texts pass, as the dice are only two chars each.
    /// </summary>
    [Fact]
    public void A_text_is_measured_in_utf8_bytes_at_the_bound()
    {
        Assert.True(PropertyValues.TryNormalize(new string('e', 1024), 0, out _, out _));
        Assert.True(PropertyValues.TryNormalize(new string('é', 512), 0, out _, out _));
        Assert.False(PropertyValues.TryNormalize(new string('é', 513), 0, out _, out _));
        Assert.True(PropertyValues.TryNormalize(string.Concat(Enumerable.Repeat("🎲", 256)), 0, out _, out _));
        Assert.False(PropertyValues.TryNormalize(string.Concat(Enumerable.Repeat("🎲", 256)) + "x", 0, out _, out _));
    }

    /// <summary>
    /// The rows fall into groups: invisible, direction and control characters inside a name; names
    /// made only of blanks, including fillers that count as letters; combining marks with no base
    /// character; and private-use, noncharacter and unassigned code points.
    /// </summary>
    [Theory]
    [InlineData("ann\u202Eoll")]
    [InlineData("\u200Bann")]
    [InlineData("an\u200Dn")]
    [InlineData("ann\u2066")]
    [InlineData("a\u2028b")]
    [InlineData("ann\t")]
    [InlineData("   ")]
    [InlineData("\u3164")]
    [InlineData("\u2800\u2800")]
    [InlineData("\u115F\u1160")]
    [InlineData("\uFFA0 ")]
    [InlineData("\u0301\u0301")]
    [InlineData("\u20DD")]
    [InlineData(" \u0903")]
    [InlineData("\u3000\u00A0")]
    [InlineData("ann\uE000")]
    [InlineData("\uF8FF")]
    [InlineData("a\uFFFF")]
    [InlineData("a\uFFFE")]
    [InlineData("a\uFDD0")]
    [InlineData("a\uFDEF")]
    [InlineData("a\U0001FFFE")]
    [InlineData("a\U0010FFFD")]
    [InlineData("a\u0378")]
    public void A_name_that_is_not_drawn_as_itself_is_refused(string name)
    {
        HubException refused = Assert.Throws<HubException>(() => HubGuard.Name(name, 32, "the nickname"));

        Assert.Equal($"{ErrorCodes.InvalidRequest}: the nickname must be 1 to 32 printable characters", refused.Message);
    }

    /// <summary>
    /// Covers a high half at the end, a low half at the start, and a high half followed by an
    /// ordinary letter.
    /// </summary>
    [Fact]
    public void A_name_holding_half_of_a_surrogate_pair_is_refused()
    {
        // Built at run time: a lone surrogate in an attribute's text does not survive compilation.
        string[] names = ["ann" + (char)0xD800, (char)0xDC00 + "ann", "a" + (char)0xDBFF + "b" + (char)0xDBFF];

        Assert.All(names, name => Assert.Throws<HubException>(() => HubGuard.Name(name, 32, "the nickname")));
    }

    /// <summary>
    /// These sit just inside the rules refused above: a combining mark after a letter, a filler
    /// between letters, the first braille pattern with a dot, and the neighbours on both sides of
    /// the noncharacter range. The text must come back unchanged, so the "e" and its accent are not
    /// merged into one character.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("Zoë O'Neil")]
    [InlineData("李雷")]
    [InlineData("dice 🎲")]
    [InlineData("x/b")]
    [InlineData("Jose\u0301")]
    [InlineData("a\u3164b")]
    [InlineData("\u2801")]
    [InlineData("\uFDCF\uFDF0")]
    public void A_name_of_printable_characters_is_taken_as_it_is(string name) => Assert.Equal(name, HubGuard.Name(name, 32, "a room name"));

    /// <summary>
    /// A room's key is the version, '/' and the room name, and a room name may itself hold '/'.
    /// Were "1.0/x" taken as a version, its room "b" would share the key "1.0/x/b" with room "x/b"
    /// of version "1.0".
    /// </summary>
    [Theory]
    [InlineData("1.0", true)]
    [InlineData("2.1-beta", true)]
    [InlineData("1.0/x", false)]
    [InlineData("/", false)]
    public void A_version_never_holds_the_separator_of_room_keys(string version, bool taken)
    {
        if (taken)
        {
            Assert.Equal(version, HubGuard.Version(version, 64));
        }
        else
        {
            Assert.Contains("must not contain '/'", Assert.Throws<HubException>(() => HubGuard.Version(version, 64)).Message, StringComparison.Ordinal);
        }
    }
}
