namespace QuorveMenu;

/// <summary>
/// What a piece and the board's detectors see of their table: the turn state and the hand-over
/// operations. The offline table provides it; the online tables add the move announcement.
/// </summary>
public interface ILudoTable
{
    bool IsLocalTurn { get; }

    /// <summary>The roll of the seat that has the turn; a move takes it by setting 0.</summary>
    int LocalRolledNumber { get; set; }

    bool JustKilled { get; set; }

    bool JustHomed { get; set; }

    void ResetMoveHighlight();

    /// <summary>The same seat rolls again.</summary>
    void SwitchToMyTurnAgain();

    /// <summary>The turn passes.</summary>
    void SwitchIfMyTurn();

    /// <summary>Tells the other phones of a local move; the offline table has none to tell.</summary>
    void SendRpcMove(int pieceNumber, int stepsToMove, int initialPosition);
}
