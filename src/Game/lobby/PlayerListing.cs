/*
 * Stores the name in a field as well as the label, so it is kept even when no label is assigned.
 */
using Quorve.Platform;

namespace Mervane;

/// <summary>A name item of a player list.</summary>
public sealed class PlayerListing : Component
{
    public string playerName = "";

    public Label? playerNameTxt;

    public void SetPlayerName(string playerNameIn)
    {
        playerName = playerNameIn;
        if (playerNameTxt is not null)
        {
            playerNameTxt.text = playerNameIn;
        }
    }
}
