using Quorve.Platform;

namespace QuorveMenu;

/// <summary>The piece of the offline table: the computer moves it by seat number, and a blocked local tap passes the turn.</summary>
public sealed class OfflinePieceScript : LudoPiece
{
    protected override ILudoTable? FindTable() => Scene.Find("OfflineRoom")?.GetComponent<ILudoTable>();

    /// <summary>Another roll on a six, else the turn passes; the roll is not taken.</summary>
    protected override void OnBlockedLocalTap(int roll)
    {
        if (roll == 6)
        {
            Table?.SwitchToMyTurnAgain();
        }
        else
        {
            Table?.SwitchIfMyTurn();
        }
    }

    /// <summary>The computer's move for the seat <paramref name="playerNumber"/>; nothing unless that seat has the turn.</summary>
    public void MoveLocalPiece(int playerNumber)
    {
        if (Table is not LudoOfflineRoom table || playerNumber != table.currentlyPlayingNumber)
        {
            return;
        }

        int roll = table.localRolledNumber;
        Runtime.Log.Info(TargetLog + (currentPosition + roll));
        if (currentPosition + roll > LudoBoard.LastPosition)
        {
            return;
        }

        MoveWithRoll(table, roll);
    }
}
