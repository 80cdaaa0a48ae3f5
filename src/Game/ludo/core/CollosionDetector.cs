using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// A capture square: keeps the pieces standing on it. It judges nothing — the table's board decides
/// captures, and the pieces it sends home leave the square on their way — so the pieces here are those
/// of the last colour that came to rest on it.
/// </summary>
public sealed class CollosionDetector : Component, ITriggerHandler
{
    public const string PassingThrough = "This guys is just passing through..";

    public readonly List<LudoPiece> firstOnes = [];

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is not LudoPiece piece || !LudoColors.IsKnown(piece.colorTag))
        {
            return;
        }

        if (firstOnes.Count > 0 && firstOnes[0].colorTag != piece.colorTag)
        {
            // Another colour's pieces here were captured by this arrival; they are on their way to base.
            firstOnes.Clear();
        }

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
