using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// A colour's home area: counts its finished pieces and decides the game when the fourth arrives. At a
/// table whose board decides its moves (<see cref="ILudoTable.BoardDecidesMoves"/>), the board has done
/// both, and the area only keeps who is home.
/// </summary>
public sealed class WinnerDetector : Component, ITriggerHandler
{
    public readonly List<LudoPiece> firstOnes = [];

    public GameObject? ludoGameManager;

    protected override void Awake() => ludoGameManager ??= Scene.Find("GameManager");

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is not LudoPiece piece)
        {
            return;
        }

        ILudoTable? table = piece.Table;
        bool judged = table?.BoardDecidesMoves == true;
        if (judged)
        {
            table = null;
        }

        if (firstOnes.Count == 0)
        {
            if (LudoColors.FourBoard.Contains(piece.colorTag))
            {
                firstOnes.Add(piece);
                if (table is not null)
                {
                    table.JustHomed = true;
                }
            }

            return;
        }

        if (firstOnes[0].colorTag != piece.colorTag)
        {
            Runtime.Log.Info("Impossibru..");
            return;
        }

        firstOnes.Add(piece);
        if (table is not null)
        {
            table.JustHomed = true;
        }

        if (firstOnes.Count == 4 && !judged)
        {
            Decide(piece.colorTag);
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<LudoPiece>() is LudoPiece piece)
        {
            DepartureRule.Depart(firstOnes, piece, Runtime.Log);
        }
    }

    private void Decide(string colour) => ludoGameManager?.GetComponent<LudoGameManager>()?.GameDecided(localWon: colour == LudoColors.Red);
}
