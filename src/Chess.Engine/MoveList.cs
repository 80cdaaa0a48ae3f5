namespace Brakkon.Engine;

/// <summary>The pseudo-legal moves of one node with their ordering scores; one list per ply, reused.</summary>
internal sealed class MoveList
{
    // No position has more than 218 legal moves; pseudo-legal ones stay well under this.
    public const int Capacity = 256;

    public readonly Move[] Moves = new Move[Capacity];
    public readonly Piece[] Promotions = new Piece[Capacity];
    public readonly int[] Scores = new int[Capacity];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(Move move, Piece promotion)
    {
        Moves[Count] = move;
        Promotions[Count] = promotion;
        Scores[Count] = 0;
        Count++;
    }

    public int CodeAt(int index) => MoveCode.Of(Moves[index], Promotions[index]);

    /// <summary>Brings the best-scored move of those from <paramref name="index"/> on to that place (selection sort, one step at a time).</summary>
    public void PickBest(int index)
    {
        int best = index;
        for (int i = index + 1; i < Count; i++)
        {
            if (Scores[i] > Scores[best])
            {
                best = i;
            }
        }

        if (best != index)
        {
            (Moves[index], Moves[best]) = (Moves[best], Moves[index]);
            (Promotions[index], Promotions[best]) = (Promotions[best], Promotions[index]);
            (Scores[index], Scores[best]) = (Scores[best], Scores[index]);
        }
    }
}
