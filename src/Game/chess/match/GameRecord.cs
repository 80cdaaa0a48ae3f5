namespace Brakkon;

/// <summary>How a game ended, for the saved copy: the winner (none for a draw), the text shown and PGN's reason.</summary>
public sealed record GameRecord(Color Winner, string Text, string Reason, bool Unfinished = false)
{
    public string PgnResult => Unfinished ? "*" : Pgn.Result(Winner);
}
