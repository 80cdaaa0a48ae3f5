using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// The 6-seat table's "GameManager": shows the dice of the five other seats (blue, green, yellow,
/// orange, purple), holds the won and lost panels and pays a 6-seat win of 60 chips. Its
/// <see cref="isSixPlayerMatch"/> is set from the start, which is how the board knows the table.
/// </summary>
public sealed class LudoSixGameManager : LudoSeatsManager
{
    public const int WinChips = 60;

    private static readonly string[] s_OtherColours = [LudoColors.Blue, LudoColors.Green, LudoColors.Yellow, LudoColors.Orange, LudoColors.Purple];

    public LudoSixGameManager() => isSixPlayerMatch = true;

    public override IReadOnlyList<string> OtherColours => s_OtherColours;

    /// <summary>
    /// Pays a 6-seat win. The won panel says what was paid only once it is stored; a balance that
    /// cannot be read, or a store that cannot save, leaves the entry as it was and the panel says so.
    /// </summary>
    public void CreditWinnings() => PayWin(WinChips, AddToBalanceRefresh);

    /// <summary>Adds 60 chips; no display here refreshes.</summary>
    /// <exception cref="BalanceReadException">The entry does not decode; nothing is written.</exception>
    /// <exception cref="SettingsSaveException">The store could not save the new balance; it keeps the old one.</exception>
    public void AddToBalanceRefresh() => Runtime.Log.Info("new balance: " + Entry.Add(WinChips));
}
