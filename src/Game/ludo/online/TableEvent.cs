using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// One thing a table's board took, in the room's order: a roll that counted, or a move played (with
/// what it brought about). The actor is the sender's actor number, the same on every phone; the
/// move's seat is a colour of this phone's board.
/// </summary>
public readonly record struct TableEvent(int Actor, int Roll, LudoMoveOutcome? Move);
