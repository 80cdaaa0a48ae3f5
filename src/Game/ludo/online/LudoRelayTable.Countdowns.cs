using Quorve.Platform;

namespace QuorveMenu;

/// <summary>The turn countdowns, missed turns and packing.</summary>
public abstract partial class LudoRelayTable
{
    public const string MissWarningText = "Missing another turn will lead to packing.";
    public const string PackedText = "Packed because you missed your turn.";

    /// <summary>Turns this phone passed on because their time ran out: its own, or a silent seat's.</summary>
    public int TurnsRunOut { get; private set; }

    /// <summary>The local turn's countdown starts from full, and the dice wait for a roll.</summary>
    public void PlayLocalTurnWait()
    {
        Runtime.Log.Info("Local turn time out executed.");
        ResetOthersTimeOut();
        ResetLocalTimeOut();
        CountdownRing.Show(localTimeOutImage);
        // The roll control only while there is a roll to make: a delivered change mid-turn restarts
        // the countdown, not the roll.
        localGoBtn?.SetActive(!alreadyRolled);
        StartTask(LocalTurnTask, LocalTurnAnimation());
    }

    public void ResetLocalTimeOut()
    {
        CountdownRing.Hide(localTimeOutImage);
        StopTask(LocalTurnTask);
    }

    /// <summary>The countdown of another seat, on that seat's image; a seat at no position shows none.</summary>
    public void PlayOtherTurnWait(int currentlyPlayingActor)
    {
        ResetOthersTimeOut();
        int position = Array.IndexOf(otherSeatActors, currentlyPlayingActor) + 1;
        Image? ring = position > 0 && position - 1 < seatTimeOuts.Length ? seatTimeOuts[position - 1] : null;
        CountdownRing.Show(ring);
        StopTask(OtherTurnTask);
        StartTask(OtherTurnTask, OtherTurnAnimation(ring, currentlyPlayingActor));
    }

    public void ResetOthersTimeOut()
    {
        foreach (Image? ring in seatTimeOuts)
        {
            CountdownRing.Hide(ring);
        }

        StopTask(OtherTurnTask);
    }

    /// <summary>
    /// 20 s for the local turn. When it runs out the pending roll is gone and the turn passes; at 2
    /// and 4 seats the first time is a warning and the second packs the player. A move under way
    /// makes its own turn decision: the player acted in time.
    /// </summary>
    public IEnumerable<Wait?> LocalTurnAnimation()
    {
        foreach (Wait? step in RunDown(localTimeOutImage, TableVariant.LocalCountdownSeconds))
        {
            yield return step;
        }

        if (LocalMoveUnderway || currentlyPlaying?.ActorNumber != LocalActor || !isLocalTurn || m_GameOver)
        {
            yield break;
        }

        // Away from the room, the turn is not this phone's to pass or miss: another phone passes it.
        if (Client.IsReconnecting)
        {
            Runtime.Log.Info("the turn ran out while the connection was down; it is no missed turn");
            yield break;
        }

        alreadyRolled = false;
        localRolledNumber = 0;
        TurnsRunOut++;
        ResetMoveHighlight();
        if (Variant.MissesPack)
        {
            MissedTurn();
        }
        else
        {
            SwitchTurn();
        }
    }

    /// <summary>
    /// Another seat's countdown on its image (20 s, 25 s at 6 seats). A seat that stays silent for
    /// <see cref="TableVariant.SilentSeatSeconds"/> has its turn passed by one other phone: the master
    /// client, or the next one when the silent seat is the master's own.
    /// </summary>
    public IEnumerable<Wait?> OtherTurnAnimation(Image? imgObj, int actor)
    {
        double started = Runtime.Time;
        foreach (Wait? step in RunDown(imgObj, Variant.OtherCountdownSeconds))
        {
            yield return step;
        }

        double rest = TableVariant.SilentSeatSeconds - (Runtime.Time - started);
        if (rest > Runtime.TimeEpsilon)
        {
            yield return Wait.Seconds(rest);
        }

        if (m_GameOver || currentlyPlaying?.ActorNumber != actor || !isRoundInProgress || !PassesForSilent(actor))
        {
            yield break;
        }

        Runtime.Log.Info($"the turn of actor {actor} went by without a word from its phone; passing it on");
        TurnsRunOut++;
        SwitchTurn();
    }

    public void MissedTurn()
    {
        if (hasMissedOnce)
        {
            SetDealer(PackedText);
            LocalPacked();
            return;
        }

        SetDealer(MissWarningText);
        hasMissedOnce = true;
        SwitchTurn();
    }

    /// <summary>The local player leaves its seat for the rest of the round and watches.</summary>
    public void LocalPacked()
    {
        localHasPacked = true;
        isLocalPlayerSeated = false;
        WritePlayer(new Dictionary<string, object?> { [HasPackedKey] = true, [IsSeatedKey] = false });
        SwitchTurn();
        ShowLocalPacked();
    }

    /// <summary>Whether this phone is the one that passes the silent seat's turn.</summary>
    private bool PassesForSilent(int silentActor)
    {
        int passer = Room?.Players.Where(p => !p.IsInactive && p.ActorNumber != silentActor).Select(p => p.ActorNumber).DefaultIfEmpty(0).Min() ?? 0;
        return passer != 0 && passer == LocalActor;
    }

}
