/*
 * Checks LudoMessageCodec in both directions for tables of two, four and six seats. The first
 * theory encodes a message, compares the RPC name and arguments, then decodes them and expects an
 * equal message back. The second gives a four-seat codec calls it must turn down, telling bad
 * arguments, which come with a reason, from another size's RPC names, which come with none.
 */
using QuorveMenu;

namespace Quorve.Game.Tests;

/// <summary>A table's messages on the wire: each size's RPC names, their arguments, and what no message is.</summary>
public class LudoMessageCodecTests
{
    public static TheoryData<int, LudoMessage, string, object?[]> Messages()
    {
        var cases = new TheoryData<int, LudoMessage, string, object?[]>();
        // Move and roll names differ by table size, while ChatMessage is shared, so three sizes
        // with three messages each give nine cases.
        foreach ((TableVariant variant, string move, string roll) in new[] { (TableVariant.Two, "MovePieceRPC", "RolledOnDiceRPC"), (TableVariant.Four, "MovePiece4RPC", "RolledOnDice4RPC"), (TableVariant.Six, "MovePiece6RPC", "RolledOnDice6RPC") })
        {
            cases.Add(variant.Seats, new LudoMessage.Roll(1, 6), roll, [1, 6]);
            cases.Add(variant.Seats, new LudoMessage.Move(1, 3, 5, 12), move, [1, 3, 5, 12]);
            cases.Add(variant.Seats, new LudoMessage.Chat(7, "gg"), "ChatMessage", [7, "gg"]);
        }

        return cases;
    }

    /// <summary>
    /// Any count other than 2 or 4 becomes the six-seat variant.
    /// </summary>
    private static TableVariant Variant(int seats) => seats switch { 2 => TableVariant.Two, 4 => TableVariant.Four, _ => TableVariant.Six };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_goes_as_its_size_s_rpc_and_reads_back_as_itself(int seats, LudoMessage message, string method, object?[] args)
    {
        var codec = new LudoMessageCodec(Variant(seats));

        (string sentMethod, object?[] sentArgs) = codec.Encode(message);

        Assert.Equal(method, sentMethod);
        Assert.Equal(args, sentArgs);
        // Decode sees only the name and arguments, so this holds only if LudoMessage compares by
        // value.
        Assert.Equal(message, codec.Decode(sentMethod, sentArgs, out string? malformed));
        Assert.Null(malformed);
    }

    public static TheoryData<string, object?[], string?> NotMessages => new()
    {
        { "RolledOnDice4RPC", [1], "its arguments are not (playerNumber, rolledNumber)" },
        { "RolledOnDice4RPC", [1, "6"], "its arguments are not (playerNumber, rolledNumber)" },
        { "MovePiece4RPC", [1, 2, 3], "its arguments are not (playerNumber, pieceNumber, stepsToMove, initialPosition)" },
        { "ChatMessage", ["7", "gg"], "its arguments are not (actor, text)" },
        // Another size's messages are not this table's.
        { "MovePiece6RPC", [1, 2, 3, 4], null },
        { "RolledOnDiceRPC", [1, 6], null },
    };

    [Theory]
    [MemberData(nameof(NotMessages))]
    public void Arguments_a_message_does_not_take_read_as_no_message(string method, object?[] args, string? why)
    {
        var codec = new LudoMessageCodec(TableVariant.Four);

        // The result is null for both kinds of refusal; only the out text tells them apart.
        Assert.Null(codec.Decode(method, args, out string? malformed));
        Assert.Equal(why, malformed);
    }
}
