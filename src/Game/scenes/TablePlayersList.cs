/*
 * Rewrites a label from the current room on each update, listing active players one per line in
 * the order room.Players gives them, or a fixed line when there is no room.
 */
using Quorve.Platform;

namespace Quorve.Game.Scenes;

/// <summary>Names the players of the room on a label, in seat order.</summary>
public sealed class TablePlayersList : Component
{
    public Label? label;

    protected override void Update()
    {
        if (label is null)
        {
            return;
        }

        NetRoom? room = Runtime.Multiplayer.CurrentRoom;
        string text = room is null
            ? "Not at a table"
            : "At this table:\n" + string.Join("\n", room.Players.Where(p => !p.IsInactive).Select(p => p.NickName + (p.IsLocal ? " (you)" : "")));
        // Assigns only on a change, so an unchanged list leaves the label untouched.
        if (label.text != text)
        {
            label.text = text;
        }
    }
}
