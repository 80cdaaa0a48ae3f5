/*
 * Collects the pieces of one colour as they enter this trigger and ends the game on the fourth.
 * The first piece to enter an empty area fixes the colour, later ones must match it, and each
 * accepted piece raises the table's JustHomed flag. A departing piece is handed to DepartureRule
 * with the same list.
 */
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>A colour's home area: counts its finished pieces and decides the game when the fourth arrives.</summary>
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
        if (firstOnes.Count == 0)
        {
            // While the list is empty, a colour outside LudoColors.FourBoard neither claims the
            // area nor sets JustHomed.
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

        // Checked only after an add, so the entry that takes the count from 3 to 4 decides.
        if (firstOnes.Count == 4)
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

    private void Decide(string colour)
    {
        // Without a manager the result is only logged: no panel, no credit.
        LudoGameManager? manager = ludoGameManager?.GetComponent<LudoGameManager>();
        if (colour == LudoColors.Red)
        {
            Runtime.Log.Info("You won!");
            manager?.youWon?.SetActive(true);
            manager?.CreditWinnings(manager.isFourPlayerMatch ? 1 : 0);
        }
        else
        {
            Runtime.Log.Info("You lost!");
            manager?.youLost?.SetActive(true);
        }
    }
}
