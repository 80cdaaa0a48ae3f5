using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Quorve.Realtime.Contracts;
using Quorve.Server.Hubs;

namespace Quorve.Realtime.Tests;

/// <summary>What a value costs and which values and names are allowed, as both ends and the service measure them.</summary>
public sealed class ValueRulesTests
{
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
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_never_costs_less_than_its_message_pack_form(string what, object? value)
    {
        int wire = MessagePackSerializer.Serialize(value).Length;

        Assert.True(PropertyValues.Bytes(value) >= wire, $"{what}: measured {PropertyValues.Bytes(value)}, on the wire {wire}");
        Assert.True(PropertyValues.Bytes(value) <= (wire * 2) + 16, $"{what}: measured {PropertyValues.Bytes(value)}, far over the wire's {wire}");
    }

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
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_that_is_not_allowed_says_why_with_its_code(string what, object? value, int code, string reason)
    {
        Assert.False(PropertyValues.TryNormalize(value, 0, out _, out int refusal, out string? why), what);
        Assert.Equal(code, refusal);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_is_measured_in_utf8_bytes_at_the_bound()
    {
        Assert.True(PropertyValues.TryNormalize(new string('e', 1024), 0, out _, out _));
        Assert.True(PropertyValues.TryNormalize(new string('é', 512), 0, out _, out _));
        Assert.False(PropertyValues.TryNormalize(new string('é', 513), 0, out _, out _));
        Assert.True(PropertyValues.TryNormalize(string.Concat(Enumerable.Repeat("🎲", 256)), 0, out _, out _));
        Assert.False(PropertyValues.TryNormalize(string.Concat(Enumerable.Repeat("🎲", 256)) + "x", 0, out _, out _));
    }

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

    [Fact]
    public void A_name_holding_half_of_a_surrogate_pair_is_refused()
    {
        // Built at run time: a lone surrogate in an attribute's text does not survive compilation.
        string[] names = ["ann" + (char)0xD800, (char)0xDC00 + "ann", "a" + (char)0xDBFF + "b" + (char)0xDBFF];

        Assert.All(names, name => Assert.Throws<HubException>(() => HubGuard.Name(name, 32, "the nickname")));
    }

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
