using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// A colour's home area: keeps the finished pieces that stand in it. It judges nothing: the table's
/// board says when a piece is home and when a seat has won.
/// </summary>
public sealed class WinnerDetector : Component, ITriggerHandler
{
    public readonly List<LudoPiece> firstOnes = [];

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is not LudoPiece piece)
        {
            return;
        }

        if (firstOnes.Count == 0)
        {
            if (LudoColors.FourBoard.Contains(piece.colorTag))
            {
                firstOnes.Add(piece);
            }

            return;
        }

        if (firstOnes[0].colorTag != piece.colorTag)
        {
            Runtime.Log.Info("Impossibru..");
            return;
        }

        firstOnes.Add(piece);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is LudoPiece piece)
        {
            DepartureRule.Depart(firstOnes, piece, Runtime.Log);
        }
    }
}
