using Quorve.Game.Assets;
using Quorve.Platform;
using QuorveMenu.Rules;

namespace QuorveMenu;

/// <summary>
/// The table's computer seats: the ones this phone took as sound in the waiting room (<see cref="ComputerSeating"/>),
/// seated from the start with no phone of their own. The master's phone plays them (the next master's once it
/// leaves) through the room's dice, a piece chosen by <see cref="ComputerSeatPlayer"/>, and the hand-over a
/// seat's own phone would write; every phone's referee judges those as it judges any seat's, and takes them
/// only from the master. A computer seat pays no fee and is paid nothing; one that finishes first ends the
/// game for everyone else as a loss.
/// </summary>
public abstract partial class LudoRelayTable
{
    public const string ComputerNamePrefix = "Computer ";
    public const string ComputerBadgeText = "Computer";
    public const string ComputerBadgeName = "ComputerBadge";
    public const double ComputerPlaySeconds = 1;

    // A roll for a computer seat the room refused, or a request that died with a dropped connection, is
    // made again at once; one that brought nothing back, only after this long, so that a slow answer is
    // not asked for twice (the refusal of an RPC does not say which one it was).
    public const double ComputerRetrySeconds = 15;

    private readonly Dictionary<int, NetPlayer> m_Computers = [];

    // The step of a computer seat's turn this phone last acted on, and when: it acts once a step.
    private (int Actor, int Events, double? Started)? m_ComputerStep;
    private double m_ComputerStepAt;

    // The computer seat this phone asked a roll for, and when, until the roll comes; the same for a move.
    private (int Actor, double At)? m_ComputerRollAsked;
    private (int Actor, double At)? m_ComputerMoveSent;

    /// <summary>The round's computer seats, by actor.</summary>
    public IReadOnlyCollection<int> ComputerActors => m_Computers.Keys;

    public bool IsComputerSeat(int actor) => m_Computers.ContainsKey(actor);

    /// <summary>Plays a step of a computer seat's turn when it is one and this phone is the master's.</summary>
    public void PlayComputerSeat()
    {
        int turn = Referee.TurnActor;
        if (m_GameOver || !Referee.RoundStarted || !Referee.IsComputer(turn) || Client.LocalPlayer?.IsMasterClient != true || Client.IsReconnecting
            || IsBusy || !m_RoundSeats.TryGetValue(turn, out var seat))
        {
            return;
        }

        (int, int, double?) step = (turn, Referee.History.Count, Referee.TurnStarted);
        if (m_ComputerStep == step && Runtime.Time < m_ComputerStepAt + ComputerRetrySeconds)
        {
            return;
        }

        m_ComputerStep = step;
        m_ComputerStepAt = Runtime.Time;
        if (Referee.PendingRoll(turn) is int rolled)
        {
            // One move at a time, for the same reason as the rolls.
            if (m_ComputerMoveSent is (int moved, double at) && moved == turn && Runtime.Time < at + ComputerRetrySeconds)
            {
                return;
            }

            m_ComputerMoveSent = MoveForComputer(turn, seat.Seat, seat.Position, rolled) ? (turn, Runtime.Time) : null;
        }
        else if (Referee.MayRoll(turn))
        {
            // One roll asked for at a time: the step's key moves with any write of the turn, a roll on its way does not.
            if (m_ComputerRollAsked is (int asked, double at) && asked == turn && Runtime.Time < at + ComputerRetrySeconds)
            {
                return;
            }

            Runtime.Log.Info($"rolling for computer seat {turn}");
            m_ComputerRollAsked = Client.RollDiceFor(turn) ? (turn, Runtime.Time) : null;
        }
        else
        {
            HandOnPlayedTurn(turn);
        }
    }

    /// <summary>The room refused a request made for a computer seat, or it died with the connection: the step may be made again now.</summary>
    private void ComputerRequestLost()
    {
        m_ComputerStep = null;
        m_ComputerRollAsked = null;
        m_ComputerMoveSent = null;
    }

    /// <summary>A move this phone sent for a seat came back: a computer seat's move on its way is in.</summary>
    private void ComputerMoveCame(int actor)
    {
        if (m_ComputerMoveSent is (int moved, _) && moved == actor)
        {
            m_ComputerMoveSent = null;
        }
    }

    /// <summary>A roll came for a seat: a computer seat's roll asked for is in.</summary>
    private void ComputerRollCame(int actor)
    {
        if (m_ComputerRollAsked is (int asked, _) && asked == actor)
        {
            m_ComputerRollAsked = null;
        }
    }

    /// <summary>Seats the computer players this phone took at its table's waiting room, at the table's arrival.</summary>
    private void SeatComputerPlayers()
    {
        int number = 0;
        foreach (int actor in Runtime.Session<ComputerSeating>().Of(Room?.Name))
        {
            var computer = new NetPlayer(Client, actor, ComputerNamePrefix + Text(++number), "", isLocal: false);
            m_Computers[actor] = computer;
            seatedPlayers[actor] = computer;
            Runtime.Log.Info($"computer seat {actor} sits as {computer.NickName}");
        }

        Referee.ComputerPlayer = Room?.MasterClientId ?? 0;
    }

    /// <summary>A member of the room or one of its computer seats.</summary>
    private NetPlayer? PlayerOf(int actor) => Room?.GetPlayer(actor) ?? m_Computers.GetValueOrDefault(actor);

    /// <summary>Whether the player is seated: its own "isSeatedHash", or a computer seat, which has none.</summary>
    private bool IsSeated(NetPlayer player) => m_Computers.ContainsKey(player.ActorNumber) || Flag(player.CustomProperties, IsSeatedKey);

    /// <summary>The room's players and its computer seats: how many seats are taken.</summary>
    private int SeatsTaken(NetRoom room) => room.PlayerCount + m_Computers.Count;

    private void MasterSwitched(NetPlayer newMaster)
    {
        Referee.ComputerPlayer = newMaster.ActorNumber;
        if (newMaster.IsLocal && m_Computers.Count > 0 && !m_GameOver)
        {
            Runtime.Log.Info("this phone plays the computer seats now");
        }
    }

    private bool MoveForComputer(int actor, int seat, int colour, int rolled)
    {
        if (ComputerSeatPlayer.Choose(Referee.Position, colour, rolled) is not LudoMove move || LocalView is not NetworkView view)
        {
            return false;
        }

        Runtime.Log.Info($"playing computer seat {actor}'s roll of {rolled}: piece {move.Piece + 1} from {move.From}");
        return Messages.Send(view, RpcTarget.AllViaServer, new LudoMessage.Move(seat, move.Piece + 1, move.Steps, move.From));
    }

    private string AvatarOf(NetPlayer player) =>
        m_Computers.ContainsKey(player.ActorNumber) ? ComputerAvatarArt.Name : Mervane.RelayConnect.AvatarResource(Number(player.CustomProperties, AvatarKey, 0));

    /// <summary>The "Computer" badge over a seat's picture, shown while a computer sits there, and no mute button.</summary>
    private void ShowComputerBadge(Image? avatar, NetPlayer player)
    {
        if (avatar?.GameObject is not GameObject picture)
        {
            return;
        }

        bool computer = m_Computers.ContainsKey(player.ActorNumber);
        GameObject? badge = picture.FindChild(ComputerBadgeName);
        if (badge is null && computer)
        {
            badge = Scene.Create(ComputerBadgeName, picture);
            float height = Math.Max(16, picture.Size.Y * 0.28f);
            badge.Position = new System.Numerics.Vector2(-picture.Size.X * 0.1f, picture.Size.Y - (height * 0.8f));
            badge.Size = new System.Numerics.Vector2(picture.Size.X * 1.2f, height);
            badge.SortOrder = picture.SortOrder + 1;
            Panel back = badge.AddComponent<Panel>();
            back.color = Rgba.FromHex(0x2B3A55);
            back.cornerRadius = height / 2;
            back.outlineColor = Rgba.FromHex(0x4FE3F0);
            back.outlineWidth = 2;
            Label text = badge.AddComponent<Label>();
            text.text = ComputerBadgeText;
            text.fontSize = height * 0.62f;
            text.color = Rgba.White;
        }

        badge?.SetActive(computer);

        // A computer seat has no voice to mute.
        int position = Array.IndexOf(otherSeatActors, player.ActorNumber) + 1;
        if (position > 0 && position - 1 < seatMuteStatus.Length && seatMuteStatus[position - 1]?.GameObject is GameObject mute)
        {
            mute.SetActive(!computer);
        }
    }
}
