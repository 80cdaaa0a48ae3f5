namespace Brakkon;

/// <summary>
/// The wire form of the match's messages, for sender and receiver alike: "RpcStartGame" (colour),
/// "RpcMove" (start, target, promotion as bytes), "RpcResign" (colour), "RpcOfferDraw", "RpcClaimDraw",
/// "RpcTimeout" (colour). A whole number of any width the service hands over reads as one.
/// </summary>
public static class ChessMessageCodec
{
    public static (string Method, object?[] Args) Encode(ChessMessage message) => message switch
    {
        ChessMessage.StartGame start => ("RpcStartGame", [(int)start.MasterColor]),
        ChessMessage.Move move => ("RpcMove", [(byte)move.StartIdx, (byte)move.TargetIdx, (byte)move.Promotion]),
        ChessMessage.Resign resign => ("RpcResign", [(int)resign.Color]),
        ChessMessage.OfferDraw => ("RpcOfferDraw", []),
        ChessMessage.ClaimDraw => ("RpcClaimDraw", []),
        ChessMessage.Timeout timeout => ("RpcTimeout", [(int)timeout.Color]),
        _ => throw new ArgumentException("not a chess message", nameof(message)),
    };

    /// <summary>The message an RPC carries, or null for a method or arguments no match message has.</summary>
    public static ChessMessage? Decode(string method, object?[] args) => method switch
    {
        "RpcStartGame" when args.Length == 1 && ToInt(args[0]) is int color => new ChessMessage.StartGame((Color)color),
        "RpcMove" when args.Length == 3 && ToInt(args[0]) is int start && ToInt(args[1]) is int target && ToInt(args[2]) is int promotion =>
            new ChessMessage.Move(start, target, (Piece)promotion),
        "RpcResign" when args.Length == 1 && ToInt(args[0]) is int color => new ChessMessage.Resign((Color)color),
        "RpcOfferDraw" when args.Length == 0 => new ChessMessage.OfferDraw(),
        "RpcClaimDraw" when args.Length == 0 => new ChessMessage.ClaimDraw(),
        "RpcTimeout" when args.Length == 1 && ToInt(args[0]) is int color => new ChessMessage.Timeout((Color)color),
        _ => null,
    };

    private static int? ToInt(object? value) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        byte b => b,
        short s => s,
        sbyte sb => sb,
        ushort us => us,
        _ => null,
    };
}
