namespace Mervane;

/// <summary>Whether this run of the app has told the player that their unreadable profile was replaced.</summary>
public sealed class ProfileResetNotice
{
    public bool Told { get; set; }
}
