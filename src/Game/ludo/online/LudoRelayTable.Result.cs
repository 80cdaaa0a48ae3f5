using Quorve.Platform;

namespace QuorveMenu;

/// <summary>The game's result on this phone: the last seated player, a win, a loss, the payment, and a table that went away.</summary>
public abstract partial class LudoRelayTable
{
    /// <summary>Pays a table win of 20 or 40 chips through the reward task.</summary>
    public void CreditUserReward() => StartTask(CreditRewardsTask, CreditRewards());

    public IEnumerable<Wait?> CreditRewards()
    {
        if (gameManager is LudoGameManager manager)
        {
            manager.CreditWinnings(Variant.WinMode);
            try
            {
                Runtime.Log.Info("crediting: " + Text(manager.GetCurrentBalance()));
            }
            catch (Mervane.BalanceReadException)
            {
                // CreditWinnings has said why nothing was paid.
            }
        }

        yield return Wait.Seconds(1);
    }

    /// <summary>
    /// The round has at most one seated player left: the local player wins if it is that one. Every
    /// phone that sees it ends the round; the win is paid once, on the winner's phone.
    /// </summary>
    private void EndWithLastSeat()
    {
        if (m_GameOver)
        {
            return;
        }

        bool wasSeated = isLocalPlayerSeated && seatedPlayers.ContainsKey(LocalActor);
        StandUp();
        ResetRoundInProgress();
        if (wasSeated)
        {
            Win();
        }
        else
        {
            Lose();
        }
    }

    private void Win()
    {
        if (m_GameOver)
        {
            return;
        }

        EndGame();
        Runtime.Log.Info("You won!");
        gameManager?.YouWon?.SetActive(true);
        if (gameManager is LudoSixGameManager six)
        {
            six.CreditWinnings();
        }
        else
        {
            CreditUserReward();
        }
    }

    private void Lose()
    {
        if (m_GameOver)
        {
            return;
        }

        EndGame();
        Runtime.Log.Info("You lost!");
        gameManager?.YouLost?.SetActive(true);
    }

    /// <summary>The game has its result here: the turn stops and nothing more is paid or started.</summary>
    private void EndGame()
    {
        m_GameOver = true;
        isLocalTurn = false;
        StopTask(StartingInFiveTask);
        ResetLocalTimeOut();
        ResetOthersTimeOut();
        localGoBtn?.SetActive(false);
        ResetMoveHighlight();
        loadingScreen?.SetActive(false);
        RevealTheDice();
        Resumable.Forget("the game has its result");
        Client.EndGameJournal();
    }

    private void TableLost(string why)
    {
        Runtime.Log.Warn("the table is gone: " + why);
        if (!m_GameOver)
        {
            EndGame();
        }
    }
}
