using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// What an online table needs of its scene's "GameManager", whichever size of table it serves: the
/// result panels, the local seat, and each colour's pieces and dice display.
/// </summary>
public interface ILudoGameManager
{
    GameObject? YouWon { get; }

    GameObject? YouLost { get; }

    /// <summary>The local player's seat index at the table, fixed when a round starts.</summary>
    int LocalPlayerNumber { get; set; }

    /// <summary>The colour's pieces in piece order (serial 1 first); empty for a colour this manager does not show.</summary>
    IReadOnlyList<GameObject> PiecesOf(string colour);

    /// <summary>Shows a roll on the dice display of the colour's seat; nothing for a colour without one.</summary>
    void RollNumber(string colour, int rolledNumber);
}
