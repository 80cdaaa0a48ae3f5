namespace Brakkon.Engine;

/// <summary>
/// A move packed into one int (start, target, promotion) for the hash table, killers and the
/// principal variation; 0 is "no move", since no move goes from a8 to a8.
/// </summary>
internal static class MoveCode
{
    public const int None = 0;

    public static int Of(int startIdx, int targetIdx, Piece promotion) => startIdx | (targetIdx << 7) | ((int)promotion << 14);

    public static int Of(Move move, Piece promotion) => Of(move.StartIdx, move.TargetIdx, promotion);

    public static EngineMove ToMove(int code) => new(code & 127, (code >> 7) & 127, (Piece)(code >> 14));
}
