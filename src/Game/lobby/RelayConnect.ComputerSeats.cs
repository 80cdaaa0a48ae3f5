using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// Computer players at a public Ludo table that stays short. Once it has gained nobody for 30 s, its master
/// offers them ("computerOffer", a number the master counts up) and every seated player sees "Play now with
/// computer players"; a player accepts by writing that number under "computerOk". When every player has
/// accepted, or 60 s after the offer, the master has the room seat computer players in the empty seats, the
/// table is full and counts down as any full table does. Every phone judges the offer and the seats by the
/// service's stamps (<see cref="ComputerSeatOffer"/>) and takes only sound ones into its game; at seats that
/// are not, it leaves and searches again with the fee it paid.
/// </summary>
public sealed partial class RelayConnect
{
    public const string ComputerOfferKey = "computerOffer";
    public const string ComputerAcceptKey = "computerOk";
    public const string ComputerOfferText = "Play now with computer players";
    public const string ComputerOfferButtonName = "PlayWithComputersButton";
    public const string ComputerSeatName = "Computer";
    public const double ComputerOfferCheckSeconds = 1;

    /// <summary>Seconds of a search in which a short public table is traded for a fuller one, unless "Lobby:RegroupSeconds" says otherwise; after that the player keeps the table, which offers computer players.</summary>
    public const double DefaultRegroupSeconds = ComputerSeatOffer.WaitSeconds;

    /// <summary>The offer's button over the waiting room; its caption says how the answers stand.</summary>
    public Button? computerOfferButton;

    private readonly ComputerSeatOffer m_ComputerOffer = new();
    private double m_SearchBegan;
    private bool m_ComputersAsked;

    // This phone wrote the table's offer and it has not come back yet: it writes it once.
    private bool m_OfferSent;

    /// <summary>The computer seats this phone took at its table.</summary>
    public IReadOnlyList<int> TakenComputerSeats => Runtime.Session<QuorveMenu.ComputerSeating>().Of(Runtime.Multiplayer.CurrentRoom?.Name);

    /// <summary>The player accepts the standing offer.</summary>
    public void PlayWithComputers()
    {
        if (m_ComputerOffer.Standing is (int number, _) && Runtime.Multiplayer.InRoom)
        {
            Runtime.Log.Info($"accepting computer players (offer {number})");
            Runtime.Multiplayer.SetLocalPlayerProperties(new Dictionary<string, object?> { [ComputerAcceptKey] = number });
        }
    }

    void IMultiplayerCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed, RpcInfo writer)
    {
        if (changed.TryGetValue(ComputerOfferKey, out object? offer) && offer is int number)
        {
            m_OfferSent &= writer.Sender?.IsLocal != true;
            if (m_ComputerOffer.Offered(number, writer.SentServerTime, writer.Sender?.IsMasterClient == true, m_PublicTable) is string refusal)
            {
                Runtime.Log.Warn($"ignored the offer of computer players from actor {writer.Sender?.ActorNumber ?? 0}: {refusal}");
            }
            else
            {
                Runtime.Log.Info($"computer players offered (offer {number})");
            }

            ShowComputerOffer();
        }

        if (changed.ContainsKey(ComputerSeats.Key))
        {
            ComputersSeated(ComputerSeats.In(changed), writer.SentServerTime);
        }
    }

    void IMultiplayerCallbacks.OnRoomPropertiesRefused(IReadOnlyDictionary<string, object?> properties, string message) =>
        Runtime.Log.Warn($"the room refused the write of {string.Join(", ", properties.Keys)}: {message}");

    void IMultiplayerCallbacks.OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed, RpcInfo writer)
    {
        if (changed.ContainsKey(ComputerAcceptKey))
        {
            ShowComputerOffer();
            WatchComputerOffer();
        }
    }

    /// <summary>Whether a short public table is still traded for a fuller one: early in a search, not once the player has waited long enough to be offered computer players.</summary>
    private bool RegroupsYet => Runtime.Time - m_SearchBegan < RegroupSeconds;

    private double RegroupSeconds =>
        double.TryParse(Runtime.Config["Lobby:RegroupSeconds"], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds is >= 0 and <= 600 ? seconds : DefaultRegroupSeconds;

    /// <summary>The room's seats taken: its players and the computer seats this phone took.</summary>
    private int SeatsTaken(NetRoom room) => room.PlayerCount + TakenComputerSeats.Count;

    private void SearchBegan() => m_SearchBegan = Runtime.Time;

    /// <summary>A player arrived at this phone's table (this one, at its join): the table waits again.</summary>
    private void TableArrival()
    {
        m_ComputerOffer.Arrived(Runtime.Multiplayer.ServerTime);
        m_ComputersAsked = false;
        m_OfferSent = false;
        ShowComputerOffer();
        // One watch a table: a repeating call scheduled again would run beside the first.
        CancelInvoke(nameof(WatchComputerOffer));
        if (m_PublicTable)
        {
            InvokeRepeating(nameof(WatchComputerOffer), WatchComputerOffer, ComputerOfferCheckSeconds, ComputerOfferCheckSeconds);
        }
    }

    /// <summary>
    /// This phone joined a table: the table waits again. A table that already has computer seats lost a player
    /// after they sat; this phone saw no offer of them and cannot judge them, so it looks for another table.
    /// </summary>
    /// <returns>Whether the phone is leaving the table.</returns>
    private bool JoinedTable(NetRoom? room)
    {
        Runtime.Session<QuorveMenu.ComputerSeating>().Clear();
        if (room is not null && ComputerSeats.In(room.CustomProperties).Length > 0)
        {
            Runtime.Log.Warn($"the table {room.Name} has computer seats this phone did not see offered; looking for another table");
            LeaveForAnotherTable();
            return true;
        }

        TableArrival();
        return false;
    }

    private void TableLeft()
    {
        CancelInvoke(nameof(WatchComputerOffer));
        m_ComputerOffer.Left();
        m_ComputersAsked = false;
        m_OfferSent = false;
        ShowComputerOffer();
    }

    /// <summary>The master's part: the offer once the table has waited, the seats once the answers are in.</summary>
    private void WatchComputerOffer()
    {
        IMultiplayerClient client = Runtime.Multiplayer;
        if (!m_PublicTable || m_Starting || client.CurrentRoom is not NetRoom room || client.LocalPlayer?.IsMasterClient != true
            || OnlineMode.Named(gameMode) is not { IsLudo: true } || SeatsTaken(room) >= room.MaxPlayers)
        {
            return;
        }

        double now = client.ServerTime;
        if (m_ComputerOffer.MayOffer(now) && !m_OfferSent)
        {
            m_OfferSent = true;
            int next = (room.CustomProperties.GetValueOrDefault(ComputerOfferKey) as int? ?? 0) + 1;
            Runtime.Log.Info($"the table has waited {ComputerSeatOffer.WaitSeconds:0} s; offering computer players (offer {next})");
            room.SetCustomProperties(new Dictionary<string, object?> { [ComputerOfferKey] = next });
        }
        else if (!m_ComputersAsked && m_ComputerOffer.Due(now, EveryoneAccepted(room)))
        {
            int empty = room.MaxPlayers - SeatsTaken(room);
            m_ComputersAsked = client.SeatComputers(empty);
            Runtime.Log.Info($"seating {empty} computer players");
        }
    }

    private bool EveryoneAccepted(NetRoom room) =>
        m_ComputerOffer.Standing is (int number, _)
        && room.Players.Where(p => !p.IsInactive).All(p => p.CustomProperties.GetValueOrDefault(ComputerAcceptKey) as int? == number);

    /// <summary>The room seated computer players: taken into the game when sound, else the phone looks for another table.</summary>
    private void ComputersSeated(int[] actors, double stamp)
    {
        if (Runtime.Multiplayer.CurrentRoom is not NetRoom room)
        {
            return;
        }

        // The room names all its computer seats: a player who left after they sat frees a seat that the next
        // master fills on the same offer, and only the seats this phone has not taken yet are new.
        IReadOnlyList<int> taken = TakenComputerSeats;
        int free = room.MaxPlayers - room.PlayerCount - taken.Count;
        int added = taken.All(actors.Contains) ? actors.Length - taken.Count : -1;
        if (m_ComputerOffer.Seated(stamp, EveryoneAccepted(room), m_PublicTable, added, free) is string refusal)
        {
            Runtime.Log.Warn($"ignored the computer seats {string.Join(",", actors)}: {refusal}; looking for another table");
            LeaveForAnotherTable();
            return;
        }

        Runtime.Log.Info($"computer players sit in {actors.Length} seats: actors {string.Join(",", actors)}");
        Runtime.Session<QuorveMenu.ComputerSeating>().Took(room.Name, actors);
        m_ComputersAsked = false;
        ShowComputerOffer();
        ListPlayers();
        CheckAndStartMatch();
    }

    /// <summary>A table whose seats this phone does not take is left as a short one is: the search goes on with its fee.</summary>
    private void LeaveForAnotherTable()
    {
        if (!m_PublicTable)
        {
            // A private table's player came by its name: back to the menu with the fee.
            LeaveRoom();
            return;
        }

        StopCountdowns();
        SearchAgain();
    }

    /// <summary>The offer's button, while an offer stands at this phone's table and the seats are not yet taken.</summary>
    private void ShowComputerOffer()
    {
        if (computerOfferButton is null)
        {
            return;
        }

        NetRoom? room = Runtime.Multiplayer.CurrentRoom;
        bool shown = room is not null && m_ComputerOffer.Standing is not null && TakenComputerSeats.Count == 0 && !m_Starting;
        computerOfferButton.GameObject.SetActive(shown);
        if (!shown || room is null || m_ComputerOffer.Standing is not (int number, _))
        {
            return;
        }

        NetPlayer[] players = [.. room.Players.Where(p => !p.IsInactive)];
        int accepted = players.Count(p => p.CustomProperties.GetValueOrDefault(ComputerAcceptKey) as int? == number);
        bool mine = Runtime.Multiplayer.LocalPlayer?.CustomProperties.GetValueOrDefault(ComputerAcceptKey) as int? == number;
        if (computerOfferButton.GameObject.GetComponent<Label>() is Label caption)
        {
            caption.text = mine
                ? $"Waiting for the others… {accepted} of {players.Length} ready"
                : ComputerOfferText;
        }
    }

    private void FillComputerSeats(PlayerLoaded?[] slots, bool[] filled, ref int count)
    {
        foreach (int _ in TakenComputerSeats)
        {
            int free = Array.IndexOf(filled, false);
            if (free < 0 || free >= slots.Length)
            {
                return;
            }

            slots[free]?.ComputerConnected(ComputerSeatName);
            filled[free] = true;
            count++;
        }
    }
}
