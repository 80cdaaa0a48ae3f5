using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// What the player picked for a game against the computer: its level (1–8), their colour and the
/// clock (0 for none, else minutes a side, no increment). The store keeps the last choices, so the
/// picker opens as it was left; the run keeps them for the scene the picker loads.
/// </summary>
public sealed class ComputerChessChoices
{
    public const string LevelKey = "chesscomputerlevel";
    public const string SideKey = "chesscomputerside";
    public const string ClockKey = "chesscomputerclock";
    public const int DefaultLevel = 3;

    /// <summary>The setting that changes <see cref="DefaultMoveTime"/>, in seconds: the window bench has the computer think longer.</summary>
    public const string MoveSecondsSetting = "Chess:ComputerMoveSeconds";

    /// <summary>The clocks offered: none, 5 and 10 minutes a side.</summary>
    public static readonly IReadOnlyList<int> ClockMinutes = [0, 5, 10];

    /// <summary>How long the top levels think for a move at most: full strength is one second a move.</summary>
    public static readonly TimeSpan DefaultMoveTime = TimeSpan.FromSeconds(1);

    private bool m_Read;

    public int Level { get; set; } = DefaultLevel;

    public ComputerSide Side { get; set; } = ComputerSide.White;

    public int Minutes { get; set; }

    /// <summary>The most the computer thinks for one move; less when its clock runs low.</summary>
    public TimeSpan MoveTime { get; set; } = DefaultMoveTime;

    /// <summary>The choices of this run, read from the store the first time.</summary>
    public static ComputerChessChoices Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var choices = runtime.Session<ComputerChessChoices>();
        if (!choices.m_Read)
        {
            choices.m_Read = true;
            choices.Read(runtime.Store);
            if (double.TryParse(runtime.Config[MoveSecondsSetting], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds is > 0 and < 3600)
            {
                choices.MoveTime = TimeSpan.FromSeconds(seconds);
            }
        }

        return choices;
    }

    /// <summary>Keeps the choices in the store; a disk that refuses them only leaves them unremembered.</summary>
    public void Keep(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        try
        {
            runtime.Store.SetInt(LevelKey, Level);
            runtime.Store.SetInt(SideKey, (int)Side);
            runtime.Store.SetInt(ClockKey, Minutes);
        }
        catch (SettingsSaveException e)
        {
            runtime.Log.Warn("the computer game's choices were not saved: " + e.Message);
        }
    }

    private void Read(ISettingsStore store)
    {
        // A stored value out of range (an older build's, or an edited file) falls back to the default.
        if (store.HasKey(LevelKey) && store.GetInt(LevelKey) is int level and >= 1 and <= 8)
        {
            Level = level;
        }

        if (store.HasKey(SideKey) && store.GetInt(SideKey) is int side and >= 0 and <= 2)
        {
            Side = (ComputerSide)side;
        }

        if (store.HasKey(ClockKey) && ClockMinutes.Contains(store.GetInt(ClockKey)))
        {
            Minutes = store.GetInt(ClockKey);
        }
    }
}
