namespace Brakkon;

/// <summary>What the two phones of a chess match tell each other, one record a message; <see cref="ChessMessageCodec"/> writes and reads them.</summary>
public abstract record ChessMessage
{
    private ChessMessage()
    {
    }

    /// <summary>The master's colour, as the master says the room's dice drew it; the receiver believes only the roll it saw.</summary>
    public sealed record StartGame(Color MasterColor) : ChessMessage;

    public sealed record Move(int StartIdx, int TargetIdx, Piece Promotion) : ChessMessage;

    public sealed record Resign(Color Color) : ChessMessage;

    public sealed record OfferDraw : ChessMessage;

    public sealed record ClaimDraw : ChessMessage;

    /// <summary>A clock ran out, as the sender's phone sees it; the referee holds it against the report's stamp.</summary>
    public sealed record Timeout(Color Color) : ChessMessage;
}
