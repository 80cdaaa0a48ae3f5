namespace Brakkon.Engine;

/// <summary>
/// Mobility of the knights, bishops, rooks and queens (squares they reach that their own side does
/// not hold), and the pressure they put on the squares around the enemy king.
/// </summary>
internal static class Mobility
{
    private static readonly int[] s_KnightSteps = [-14, -18, 18, 14, -31, -33, 33, 31];
    private static readonly int[] s_BishopRays = [-15, 15, -17, 17];
    private static readonly int[] s_RookRays = [-1, 1, -16, 16];
    private static readonly int[] s_QueenRays = [-1, 1, -15, 15, -16, -17, 16, 17];

    // Per reachable square beyond a typical count, middlegame and endgame, by piece code.
    private static readonly int[] s_MiddlegameWeight = [0, 0, 0, 4, 0, 5, 2, 1];
    private static readonly int[] s_EndgameWeight = [0, 0, 0, 4, 0, 5, 4, 2];
    private static readonly int[] s_Typical = [0, 0, 0, 4, 0, 6, 7, 13];

    // What one attack on the king's surroundings costs, by piece code; the sum grows faster than
    // the number of attackers, since one attacker alone rarely mates.
    private static readonly int[] s_KingAttackWeight = [0, 0, 0, 2, 0, 2, 3, 5];
    private static readonly int[] s_AttackersScale = [0, 0, 50, 75, 88, 94, 97, 99, 100];

    public static void Add(ref Evaluation.Terms terms, byte[] squares, int whiteKing, int blackKing)
    {
        int whitePressure = 0;
        int blackPressure = 0;
        int whiteAttackers = 0;
        int blackAttackers = 0;
        for (int idx = 0; idx < 120; idx = (idx + 9) & ~8)
        {
            byte value = squares[idx];
            int code = value & 7;
            if (code is (int)Piece.Knight or (int)Piece.Bishop or (int)Piece.Rook or (int)Piece.Queen)
            {
                bool white = (value & Chessboard.White) != 0;
                int enemyKing = white ? blackKing : whiteKing;
                (int reach, int kingHits) = Reach(squares, idx, value, enemyKing);
                int sign = white ? 1 : -1;
                int surplus = reach - s_Typical[code];
                terms.Add(sign, s_MiddlegameWeight[code] * surplus, s_EndgameWeight[code] * surplus);
                if (kingHits > 0)
                {
                    if (white)
                    {
                        whitePressure += kingHits * s_KingAttackWeight[code];
                        whiteAttackers++;
                    }
                    else
                    {
                        blackPressure += kingHits * s_KingAttackWeight[code];
                        blackAttackers++;
                    }
                }
            }
        }

        terms.Add(1, KingDanger(whitePressure, whiteAttackers), 0);
        terms.Add(-1, KingDanger(blackPressure, blackAttackers), 0);
    }

    private static int KingDanger(int pressure, int attackers) =>
        pressure * 4 * s_AttackersScale[Math.Min(attackers, 8)] / 100;

    private static (int Reach, int KingHits) Reach(byte[] squares, int from, byte value, int enemyKing)
    {
        int own = value & (Chessboard.White | Chessboard.Black);
        int code = value & 7;
        int reach = 0;
        int kingHits = 0;
        if (code == (int)Piece.Knight)
        {
            foreach (int step in s_KnightSteps)
            {
                int to = from + step;
                if ((to & 0x88) == 0)
                {
                    Count(squares[to], to);
                }
            }

            return (reach, kingHits);
        }

        int[] rays = code == (int)Piece.Bishop ? s_BishopRays : code == (int)Piece.Rook ? s_RookRays : s_QueenRays;
        foreach (int ray in rays)
        {
            for (int to = from + ray; (to & 0x88) == 0; to += ray)
            {
                byte target = squares[to];
                Count(target, to);
                if (target != Chessboard.k_EmptySquare)
                {
                    break;
                }
            }
        }

        return (reach, kingHits);

        void Count(byte target, int to)
        {
            if ((target & own) == 0)
            {
                reach++;
            }

            if (enemyKing >= 0 && IsNextTo(to, enemyKing))
            {
                kingHits++;
            }
        }
    }

    private static bool IsNextTo(int a, int b) => Math.Abs((a >> 4) - (b >> 4)) <= 1 && Math.Abs((a & 7) - (b & 7)) <= 1;
}
