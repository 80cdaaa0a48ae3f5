using Quorve.Platform;

namespace QuorveMenu;

/// <summary>
/// What the table tells of players who are gone from the round: a seat whose player left the room
/// or packed says so under its name and dims with its die, the dealer line names who left, and a
/// packed local player reads that it watches and is offered the way back to the menu.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const string LeftSuffix = " · left";
    public const string PackedSuffix = " · packed";
    public const string PackedWatchingText = "You are packed — watching the table";

    private static readonly Rgba GoneTint = new(255, 255, 255, 70);

    /// <summary>The die face of every other seat, by seat position − 1; dimmed with a seat whose player is gone.</summary>
    public Image?[] seatDice = [];

    /// <summary>"Back to menu", shown once the local player is packed.</summary>
    public GameObject? packedBackButton;

    /// <summary>The table's title, which makes way for <see cref="packedBackButton"/>.</summary>
    public GameObject? tableTitle;

    // The names seen at each actor's seat: a player who left the room is no longer in it to ask.
    private readonly Dictionary<int, string> m_SeatNicknames = [];

    public static string LeftTheTableText(string nickName) => nickName + " left the table";

    public static string PackedAtTableText(string nickName) => nickName + " is packed";

    /// <summary>Whether the player is out of this round for good: gone from the room, or packed.</summary>
    private bool IsGoneFromRound(int actor) =>
        PlayerOf(actor) is not NetPlayer player
        || (!player.IsInactive && Flag(player.CustomProperties, HasPackedKey));

    private string SeatNickname(NetPlayer player) =>
        player.NickName.Length > 0 ? player.NickName : m_SeatNicknames.GetValueOrDefault(player.ActorNumber, "A player");

    /// <summary>A seat whose player is out of the round: its name says why, its avatar and die are dimmed.</summary>
    private void ShowGoneSeat(int position, int actor)
    {
        bool packed = Room?.GetPlayer(actor) is NetPlayer player && Flag(player.CustomProperties, HasPackedKey);
        if (At(seatNames, position) is Label name && m_SeatNicknames.TryGetValue(actor, out string? nickName))
        {
            name.text = nickName + (packed ? PackedSuffix : LeftSuffix);
        }

        if (At(seatAvatars, position) is Image avatar)
        {
            avatar.color = GoneTint;
        }

        if (At(seatDice, position) is Image die)
        {
            die.color = GoneTint;
        }

        if (At(seatTimeOuts, position) is Image ring)
        {
            ring.fillAmount = 0;
        }
    }

    /// <summary>Another seated player left the room or packed: every phone names them on the dealer line.</summary>
    private void TellGone(NetPlayer player, bool packed)
    {
        if (m_GameOver || !m_RoundSeats.ContainsKey(player.ActorNumber) || player.ActorNumber == LocalActor)
        {
            return;
        }

        string nickName = SeatNickname(player);
        SetDealer(packed ? PackedAtTableText(nickName) : LeftTheTableText(nickName));
        Runtime.Log.Info("told the table: " + (packed ? PackedAtTableText(nickName) : LeftTheTableText(nickName)));
        SetProfileAvatars();
    }

    /// <summary>The local player is packed: the title makes way for the way back, and the turn line says it watches.</summary>
    private void ShowLocalPacked()
    {
        tableTitle?.SetActive(false);
        packedBackButton?.SetActive(true);
        SetTurnText(PackedWatchingText);
    }
}
