/*
 * Redraws the seat panels and writes the status console from the table's current state.
 * SetProfileAvatars goes through the local seat and then the other seats, sending each to
 * ShowPlayer or, once its player is out of the running round, to ShowGoneSeat. ShowPlayer also
 * fills m_SeatNicknames, which ShowGoneSeat reads later, so a seat has to be drawn while its
 * player is still present.
 */
using System.Text;
using Mervane;
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>The seat panels' avatars and names, and the status console.</summary>
public abstract partial class LudoRelayTable
{
    public const string AwaySuffix = " · away";

    private static readonly Rgba AwayTint = new(255, 255, 255, 90);

    /// <summary>Shows the local player's avatar and name, and those of every player placed at a seat.</summary>
    public void SetProfileAvatars()
    {
        if (Client.LocalPlayer is NetPlayer local)
        {
            ShowPlayer(redAvatar, localNameText, local);
        }

        for (int position = 1; position <= otherSeatActors.Length; position++)
        {
            int actor = otherSeatActors[position - 1];
            // Tested before the PlayerOf branch because a packed player can still be in the room
            // and would otherwise be drawn as playing. Before the round starts, a missing player
            // does not count as gone.
            if (actor > 0 && m_RoundStarted && IsGoneFromRound(actor))
            {
                ShowGoneSeat(position, actor);
            }
            else if (actor > 0 && PlayerOf(actor) is NetPlayer player)
            {
                ShowPlayer(At(seatAvatars, position), At(seatNames, position), player);
                if (At(seatDice, position) is Image die)
                {
                    // Undoes the dimming ShowGoneSeat may have left on this die.
                    die.color = Rgba.White;
                }
            }
        }
    }

    /// <summary>Writes the console with the room and turn state, then shows whose turn it is.</summary>
    public void UpdateConsole()
    {
        if (roomConsoleTxt is not null)
        {
            var text = new StringBuilder()
                .Append("number of players in room: ").Append(Text(Room?.PlayerCount ?? 0))
                .Append("\nnumber of seated players: ").Append(Text(seatedPlayers.Count))
                .Append(" \nmy actor number: ").Append(Text(LocalActor))
                .Append(" \nround in progress: ").Append(Text(isRoundInProgress))
                .Append(" \nis Local seated: ").Append(Text(isLocalPlayerSeated))
                .Append(" \nround number: ").Append(Text(roomRoundNumber))
                .Append(" \ncurrently playing number: ").Append(Text(currentlyPlayingNumber));
            text.Append(currentlyPlaying is NetPlayer current
                ? " \ncurrently playing actor: " + Text(current.ActorNumber) + " \n"
                : " \ncurrently playing: match not started. \n");
            roomConsoleTxt.text = text.ToString();
        }

        // Runs even when the table has no console label.
        ShowTurn();
    }

    /// <summary>
    /// Positions count from 1: position 3 reads items[2], and gives null when the array holds only
    /// two. A position below 1 would throw.
    /// </summary>
    private static T? At<T>(T?[] items, int position)
        where T : class => position - 1 < items.Length ? items[position - 1] : null;

    private void ShowPlayer(Image? avatar, Label? name, NetPlayer player)
    {
        if (avatar is not null)
        {
            avatar.sprite = Runtime.Resources.LoadSprite(AvatarOf(player));
        }

        ShowComputerBadge(avatar, player);
        // An empty name never overwrites a remembered one, and the name is kept without
        // AwaySuffix, so ShowGoneSeat can add its own suffix.
        if (player.NickName.Length > 0)
        {
            m_SeatNicknames[player.ActorNumber] = player.NickName;
        }

        if (name is not null)
        {
            name.text = player.IsInactive ? player.NickName + AwaySuffix : player.NickName;
        }

        // A seat whose player dropped and may come back is shown faded until it is back.
        if (avatar is not null)
        {
            avatar.color = player.IsInactive ? AwayTint : Rgba.White;
        }
    }
}
