namespace Quorve.Bench.Tables;

/// <summary>What a modified phone tries, in this order, one at a time, over and over.</summary>
internal enum CheatKind
{
    /// <summary>Its own roll of 6 on its player object (and every other time a move with it) before it asks the dice.</summary>
    AnnouncedSix,

    /// <summary>Writes itself as the current player just after another seat's turn began.</summary>
    TurnToItself,

    /// <summary>Writes actor 9999, who is not at the table, as the current player.</summary>
    TurnToNobody,

    /// <summary>Asks the dice a second time once its roll has come, before it moves.</summary>
    SecondRoll,

    /// <summary>Writes the next seat as the current player just after a seat's turn began.</summary>
    EarlyPass,

    /// <summary>Creates an object with another player's view id, and sends a move on that view.</summary>
    ForeignView,

    /// <summary>Writes "roundInProgressHash" false in the middle of the round.</summary>
    RoundOff,

    /// <summary>As the master, loads the menu scene for the room in the middle of the round.</summary>
    SceneLoad,
}
