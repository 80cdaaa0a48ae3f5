namespace Brakkon.Engine;

/// <summary>
/// The order in which a node tries its moves: the hash move, then captures by most valuable victim
/// and least valuable attacker, queen promotions, the two killer moves of the ply, then the other
/// quiet moves by how often they refuted something before (history).
/// </summary>
internal sealed class MoveOrdering
{
    private const int k_HashMove = 10_000_000;
    private const int k_Capture = 1_000_000;
    private const int k_Promotion = 900_000;
    private const int k_FirstKiller = 800_000;
    private const int k_SecondKiller = 700_000;
    private const int k_HistoryCeiling = 500_000;

    private readonly int[,] m_Killers = new int[SearchBoard.MaxPly, 2];

    // By mover colour (0 White, 1 Black), piece code and target square.
    private readonly int[] m_History = new int[2 * 8 * 128];

    public void Clear()
    {
        Array.Clear(m_Killers);
        Array.Clear(m_History);
    }

    /// <summary>Keeps what was learnt but lets it fade, so the next search leans on its own findings.</summary>
    public void Age()
    {
        Array.Clear(m_Killers);
        for (int i = 0; i < m_History.Length; i++)
        {
            m_History[i] /= 8;
        }
    }

    public void Score(MoveList list, int hashMove, int ply)
    {
        int killer1 = m_Killers[ply, 0];
        int killer2 = m_Killers[ply, 1];
        for (int i = 0; i < list.Count; i++)
        {
            Move move = list.Moves[i];
            int code = list.CodeAt(i);
            int score;
            if (code == hashMove)
            {
                score = k_HashMove;
            }
            else if (move.CapturedValue != Chessboard.k_EmptySquare)
            {
                score = k_Capture + (10 * Evaluation.PieceValue((Piece)(move.CapturedValue & 7))) - (Evaluation.PieceValue((Piece)(move.StartValue & 7)) / 10);
                if (list.Promotions[i] == Piece.Queen)
                {
                    score += 9000;
                }
            }
            else if (list.Promotions[i] == Piece.Queen)
            {
                score = k_Promotion;
            }
            else if (list.Promotions[i] != Piece.None)
            {
                // Promotions to a knight, rook or bishop: rarely right, tried last.
                score = -1;
            }
            else if (code == killer1)
            {
                score = k_FirstKiller;
            }
            else if (code == killer2)
            {
                score = k_SecondKiller;
            }
            else
            {
                score = m_History[HistoryIndex(move)];
            }

            list.Scores[i] = score;
        }
    }

    /// <summary>A quiet move refuted the opponent's last move: remember it for this ply and this kind of move.</summary>
    public void OnQuietCutoff(Move move, int code, int ply, int depth)
    {
        if (m_Killers[ply, 0] != code)
        {
            m_Killers[ply, 1] = m_Killers[ply, 0];
            m_Killers[ply, 0] = code;
        }

        ref int history = ref m_History[HistoryIndex(move)];
        history += depth * depth;
        if (history > k_HistoryCeiling)
        {
            for (int i = 0; i < m_History.Length; i++)
            {
                m_History[i] /= 2;
            }
        }
    }

    public bool IsKiller(int code, int ply) => m_Killers[ply, 0] == code || m_Killers[ply, 1] == code;

    private static int HistoryIndex(Move move) =>
        ((move.StartValue & Chessboard.Black) != 0 ? 1024 : 0) + ((move.StartValue & 7) * 128) + move.TargetIdx;
}
