using Quorve.Platform;

namespace Mervane;

/// <summary>
/// What the menu keeps between its visits: within a run, whether the player confirmed a name (then a
/// game's way back opens the menu page, not the name screen); in the store, the Ludo card's tab and
/// table size last used.
/// </summary>
public sealed class MenuChoices
{
    public const string TabKey = "menutab";
    public const string SeatsKey = "menuseats";
    public const string PrivateTab = "private";
    public const string PublicTab = "public";

    /// <summary>The size the card shows at first: 4 seats.</summary>
    public const int DefaultMode = 1;

    /// <summary>True from a confirmed name until "Change" or a refusal of the name, for the rest of the run.</summary>
    public bool NameConfirmed { get; set; }

    public static MenuChoices Of(Runtime runtime) => runtime.Session<MenuChoices>();

    public static bool PrivateTabChosen(ISettingsStore store) => store.HasKey(TabKey) && store.GetString(TabKey) == PrivateTab;

    /// <summary>The size mode (0: 2 seats, 1: 4, 2: 6) last chosen, or 4 seats.</summary>
    public static int ChosenMode(ISettingsStore store) =>
        store.HasKey(SeatsKey) && store.GetInt(SeatsKey) is int mode and >= 0 and <= 2 ? mode : DefaultMode;

    public static void ChooseTab(Runtime runtime, bool isPrivate) => Keep(runtime, () => runtime.Store.SetString(TabKey, isPrivate ? PrivateTab : PublicTab));

    public static void ChooseMode(Runtime runtime, int mode) => Keep(runtime, () => runtime.Store.SetInt(SeatsKey, mode));

    // A choice the disk refuses is only not remembered: the menu goes on as chosen.
    private static void Keep(Runtime runtime, Action write)
    {
        try
        {
            write();
        }
        catch (SettingsSaveException e)
        {
            runtime.Log.Warn("the menu's choice was not saved: " + e.Message);
        }
    }
}
