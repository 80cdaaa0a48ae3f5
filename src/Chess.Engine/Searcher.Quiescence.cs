namespace Brakkon.Engine;

internal sealed partial class Searcher
{
    /// <summary>
    /// Settles the captures before a position is judged: the side to move may stand pat on the static
    /// score or take something. In check, every answer is searched, so a mate at the horizon is seen.
    /// </summary>
    private int Quiescence(int alpha, int beta, int ply)
    {
        m_PvLength[ply] = 0;
        if (++m_Nodes % k_CheckEvery == 0)
        {
            CheckStop();
        }

        if (m_Stopped)
        {
            return 0;
        }

        if (Material.IsInsufficient(m_Board.Squares))
        {
            return 0;
        }

        bool inCheck = m_Board.InCheck;
        int standPat = Evaluation.Evaluate(m_Board.Board);
        if (ply >= SearchBoard.MaxPly - 1)
        {
            return standPat;
        }

        if (!inCheck)
        {
            if (standPat >= beta)
            {
                return standPat;
            }

            alpha = Math.Max(alpha, standPat);
        }

        MoveList list = m_Lists[ply];
        MoveGenerator.Generate(m_Board.Board, list, tacticalOnly: !inCheck);
        m_Ordering.Score(list, MoveCode.None, ply);
        int best = inCheck ? -k_Infinity : standPat;
        int legal = 0;
        for (int i = 0; i < list.Count; i++)
        {
            list.PickBest(i);
            Move move = list.Moves[i];
            Piece promotion = list.Promotions[i];
            if (!inCheck && promotion == Piece.None
                && standPat + Evaluation.PieceValue((Piece)(move.CapturedValue & 7)) + 200 < alpha)
            {
                // Delta pruning: even winning this piece for nothing leaves us below alpha.
                continue;
            }

            if (!m_Board.TryMake(move, promotion))
            {
                continue;
            }

            legal++;
            int score = -Quiescence(-beta, -alpha, ply + 1);
            m_Board.Unmake();
            if (m_Stopped)
            {
                return 0;
            }

            if (score > best)
            {
                best = score;
                if (score > alpha)
                {
                    alpha = score;
                    UpdatePv(ply, MoveCode.Of(move, promotion));
                    if (score >= beta)
                    {
                        break;
                    }
                }
            }
        }

        return inCheck && legal == 0 ? -SearchScore.Mate + ply : best;
    }
}
