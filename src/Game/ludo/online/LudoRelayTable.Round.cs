using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The round's edges: the seats close 15 s after the scene loads, a table short of players ends with
/// the fees back, a phone the round started without goes back to the menu, and the dice are revealed
/// and checked when the game has its result.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const double SeatWaitSeconds = 15;
    public const double BackToMenuSeconds = 3;
    public const string SeatsMissingText = "Not enough players took their seats, so the table ended. Your 10 chips are back.";
    public const string StartedWithoutYouText = "The round started without you. Your 10 chips are back.";
    public const string DiceCheckingText = "Checking the dice…";
    public const string LoadingTextName = "LoadingText";

    /// <summary>The result panels' dice lines.</summary>
    public Label?[] diceCheckTexts = [];

    // The seats closed: the round starts with whoever sat (two or more), not only a full table.
    private bool m_SeatsClosed;
    private bool m_StartWritten;

    /// <summary>The check of the table's dice this phone made when their seed came; null before.</summary>
    public DiceRoundCheck? DiceCheck { get; private set; }

    /// <summary>The dice line of the result panel for a check.</summary>
    public static string DiceCheckText(DiceRoundCheck check) =>
        check.AllMatch ? $"Dice checked: all {check.RollsSeen} rolls match the table's seed."
        : !check.CommitmentMatches ? "Dice check failed: the table's seed is not the one it promised before the first roll."
        : $"Dice check failed: {check.Mismatched.Count} of {check.RollsSeen} rolls do not match the table's seed.";

    /// <summary>
    /// The seats have waited long enough: a seat nobody took is left out. With two or more seated the
    /// round starts without it; with fewer, the table ends and the fee comes back.
    /// </summary>
    public void CloseSeats()
    {
        if (m_RoundStarted || m_GameOver)
        {
            return;
        }

        m_SeatsClosed = true;
        if (seatedPlayers.Count >= 2)
        {
            Runtime.Log.Info($"the seats closed with {seatedPlayers.Count} of {Room?.MaxPlayers ?? 0} taken; the round starts without the rest");
            if (isLocalPlayerSeated)
            {
                StartCountdown();
            }

            return;
        }

        Runtime.Log.Warn($"the seats closed with {seatedPlayers.Count} taken; the table ends");
        EndGame();
        StandUp();
        ShowLoadingText(SeatsMissingText);
        FeeBack("the table ended before its round: too few players took their seats");
        Client.LeaveRoom();
    }

    /// <summary>This phone plays the round: the fee it paid is spent.</summary>
    private void RoundStartedWith() => FeeSpent();

    /// <summary>The round started without this phone: the fee comes back, and the player goes back to the menu.</summary>
    private void RoundStartedWithout()
    {
        Runtime.Log.Warn("the round started without this phone; back to the menu");
        EndGame();
        ShowLoadingText(StartedWithoutYouText);
        FeeBack("the round started without this player");
        Client.LeaveRoom();
        Invoke(nameof(BackToMenu), BackToMenu, BackToMenuSeconds);
    }

    public void BackToMenu() => Runtime.LoadScene(OrientationManager.MenuSceneNumber);

    /// <summary>The game has its result here: the master has the room reveal the round's dice, and every phone checks them.</summary>
    private void RevealTheDice()
    {
        foreach (Label? line in diceCheckTexts)
        {
            if (line is not null && DiceCheck is null)
            {
                line.text = DiceCheckingText;
            }
        }

        if (Client.InRoom && Client.LocalPlayer?.IsMasterClient == true)
        {
            Client.RevealDice();
        }
    }

    private void DiceChecked(DiceRoundCheck check)
    {
        DiceCheck = check;
        string text = DiceCheckText(check);
        (check.AllMatch ? (Action<string>)Runtime.Log.Info : Runtime.Log.Warn)(text);
        foreach (Label? line in diceCheckTexts)
        {
            if (line is not null)
            {
                line.text = text;
            }
        }
    }

    private void FeeSpent() => HeldTableFee.For(Runtime).Spend();

    /// <summary>The fee comes back; a balance that cannot be read or saved keeps it held for the next start, which gives it back.</summary>
    private void FeeBack(string why)
    {
        try
        {
            HeldTableFee.For(Runtime).GiveBack(why);
        }
        catch (Exception e) when (e is BalanceReadException or SettingsSaveException)
        {
            Runtime.Log.Warn("the table fee stays held for the next start: " + e.Message);
        }
    }

    private void ShowLoadingText(string text)
    {
        loadingScreen?.SetActive(true);
        if (Scene.FindIncludingInactive(LoadingTextName)?.GetComponent<Label>() is Label line)
        {
            line.text = text;
        }
    }
}
