using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// What a piece sees of its table: the turn state, the table's board, and the hand-over operations.
/// Every table is a <see cref="LudoTableCore"/>; the online tables add the move announcement.
/// </summary>
public interface ILudoTable
{
    bool IsLocalTurn { get; }

    /// <summary>The roll of the seat that has the turn; a move takes it by setting 0.</summary>
    int LocalRolledNumber { get; set; }

    void ResetMoveHighlight();

    /// <summary>The same seat rolls again.</summary>
    void SwitchToMyTurnAgain();

    /// <summary>The turn passes.</summary>
    void SwitchIfMyTurn();

    /// <summary>
    /// The table's own board takes the piece's move with the roll and says what it brings about (the
    /// captures, a piece home, another roll, a finished seat), which the pieces then act out; null when
    /// the board does not allow the move. The board decides; the squares only show.
    /// </summary>
    LudoMoveOutcome? TakeMove(LudoPiece piece, int roll);

    /// <summary>The moving piece landed: the table acts out what its move brought about on the other pieces and the panels.</summary>
    void MoveLanded(LudoMoveOutcome outcome);

    /// <summary>Tells the other phones of a local move; the offline table has none to tell.</summary>
    void SendRpcMove(int pieceNumber, int stepsToMove, int initialPosition);
}
