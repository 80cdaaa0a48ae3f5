/*
 * Checks the chess codec in both directions: a message must encode to the expected method name and
 * arguments, and decoding those must give an equal message back. Two tables feed the two theories,
 * one of valid messages and one of calls that have to decode to null.
 */
using Brakkon;

namespace Quorve.Game.Tests.Chess;

/// <summary>The match's messages on the wire: the names and arguments the other phone reads, and what no message is.</summary>
public class ChessMessageCodecTests
{
    /// <summary>
    /// Colours are expected as int, squares and promotion pieces as byte, so the casts in a row are
    /// part of the wire format it pins down. A message without data expects an empty array.
    /// </summary>
    public static TheoryData<ChessMessage, string, object?[]> Messages => new()
    {
        { new ChessMessage.StartGame(Color.Black), "RpcStartGame", [(int)Color.Black] },
        { new ChessMessage.Move(0x14, 0x34, Piece.None), "RpcMove", [(byte)0x14, (byte)0x34, (byte)Piece.None] },
        { new ChessMessage.Move(0x06, 0x07, Piece.Queen), "RpcMove", [(byte)0x06, (byte)0x07, (byte)Piece.Queen] },
        { new ChessMessage.Resign(Color.White), "RpcResign", [(int)Color.White] },
        { new ChessMessage.OfferDraw(), "RpcOfferDraw", [] },
        { new ChessMessage.ClaimDraw(), "RpcClaimDraw", [] },
        { new ChessMessage.Timeout(Color.Black), "RpcTimeout", [(int)Color.Black] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_goes_as_its_rpc_and_reads_back_as_itself(ChessMessage message, string method, object?[] args)
    {
        (string sentMethod, object?[] sentArgs) = ChessMessageCodec.Encode(message);

        Assert.Equal(method, sentMethod);
        Assert.Equal(args, sentArgs);
        Assert.Equal(message, ChessMessageCodec.Decode(sentMethod, sentArgs));

        // The service may hand whole numbers back wider than they went.
        Assert.Equal(message, ChessMessageCodec.Decode(sentMethod, [.. sentArgs.Select(a => (object?)Convert.ToInt64(a, System.Globalization.CultureInfo.InvariantCulture))]));
    }

    /// <summary>
    /// Each row breaks one rule: RpcMove takes exactly three whole numbers, 1.5 is not whole,
    /// long.MaxValue does not fit an int, and RpcOfferDraw takes nothing.
    /// </summary>
    public static TheoryData<string, object?[]> NotMessages => new()
    {
        { "RpcMove", [(byte)1, (byte)2] },
        { "RpcMove", [(byte)1, (byte)2, "queen"] },
        { "RpcMove", [(byte)1, (byte)2, (byte)0, (byte)0] },
        { "RpcStartGame", [] },
        { "RpcStartGame", [1.5] },
        { "RpcResign", [long.MaxValue] },
        { "RpcOfferDraw", [1] },
        { "RpcTimeout", [null] },
        { "RpcSomethingElse", [] },
    };

    [Theory]
    [MemberData(nameof(NotMessages))]
    public void Arguments_a_message_does_not_take_read_as_no_message(string method, object?[] args) =>
        Assert.Null(ChessMessageCodec.Decode(method, args));
}
