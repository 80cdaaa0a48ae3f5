namespace Brakkon;

public sealed partial class Chessboard
{
    /// <summary>
    /// Counts the position that a move just brought about. The starting position is never entered at
    /// set-up, so it counts only when it recurs; counts never go down, not even on a take-back.
    /// </summary>
    private void RecordPosition()
    {
        ulong key = ZobristHashing.HashPosition(m_Board, CurrentPlayer);
        m_PositionCountsByHash.TryGetValue(key, out int count);
        count++;
        m_PositionCountsByHash[key] = count;
        CanDrawBeClaimed = m_HalfMoveCountSincePawnMoveOrCapture >= 100 || count >= 3;
    }

    internal int GetPositionCount(ulong key) => m_PositionCountsByHash.GetValueOrDefault(key);
}
