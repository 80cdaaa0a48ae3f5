/*
 * Rewrites the label every frame from the table's turn state, so the table never has to notify it.
 */
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>Tells the player in words whose turn it is and what to do.</summary>
public sealed class TurnBanner : Component
{
    public LudoOfflineRoom? table;
    public Label? label;

    protected override void Update()
    {
        if (table is null || label is null)
        {
            return;
        }

        // Order matters for seat 0: after a roll, a positive number still awaits a piece, and zero
        // falls to "Your move". NoSeatYet (5) gives an empty text.
        label.text = table.currentlyPlayingNumber switch
        {
            0 when !table.alreadyRolled => "Your turn: tap the dice",
            0 when table.localRolledNumber > 0 => $"You rolled {table.localRolledNumber}: tap a piece to move",
            0 => "Your move",
            1 => "Blue is playing",
            2 => "Green is playing",
            3 => "Yellow is playing",
            _ => "",
        };
    }
}
