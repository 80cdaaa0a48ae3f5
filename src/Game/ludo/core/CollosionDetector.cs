using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// A capture square: keeps the pieces standing on it, all of one colour, and sends home every piece
/// of another colour when a piece comes to rest here. A stack gives no protection. At a table whose
/// board decides its moves (<see cref="ILudoTable.BoardDecidesMoves"/>), the board has sent them home
/// already and the square only keeps who stands on it.
/// </summary>
public sealed class CollosionDetector : Component, ITriggerHandler
{
    public const string PassingThrough = "This guys is just passing through..";

    public readonly List<LudoPiece> firstOnes = [];

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is not LudoPiece piece)
        {
            return;
        }

        if (firstOnes.Count == 0)
        {
            if (LudoColors.IsKnown(piece.colorTag))
            {
                firstOnes.Add(piece);
            }

            return;
        }

        if (firstOnes[0].colorTag == piece.colorTag)
        {
            firstOnes.Add(piece);
            return;
        }

        ILudoTable? table = piece.Table;
        if (table?.BoardDecidesMoves == true)
        {
            firstOnes.Clear();
            firstOnes.Add(piece);
            return;
        }

        foreach (LudoPiece captured in firstOnes.ToList())
        {
            captured.MoveToBase();
            if (table is not null)
            {
                table.JustKilled = true;
            }
        }

        firstOnes.Clear();
        firstOnes.Add(piece);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is not LudoPiece piece)
        {
            return;
        }

        DepartureRule.Depart(firstOnes, piece, Runtime.Log);
    }
}
