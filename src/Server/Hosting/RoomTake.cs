namespace Quorve.Server;

/// <summary>What came of a room's asking the node for bytes (<see cref="NodeRoomBudget.Take"/>).</summary>
public enum RoomTake
{
    Taken,

    /// <summary>The node's rooms keep their budget together already.</summary>
    NodeSpent,

    /// <summary>The rooms the asking room's creator made keep that user's share of the node already.</summary>
    ShareSpent,
}
