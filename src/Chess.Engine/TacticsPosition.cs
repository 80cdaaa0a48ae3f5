namespace Brakkon.Engine;

/// <summary>A test position: its name, FEN, the best move in long algebraic form, and the mate it leads to if any.</summary>
public sealed record TacticsPosition(string Name, string Fen, string BestMove, int? MateIn = null);
