using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>
/// The colours come from the room's dice, never from a phone: both phones judge the room's rolls with
/// the same <see cref="ColorDraw"/>, so a modified master can neither pick its colour nor have the
/// other phone believe colours it announces. The master asks for the roll once the opponent is in the
/// room; the other player calls for one after <see cref="CallAfterSeconds"/> without a draw and rolls
/// again once the master's time to answer has passed, so a master that never asks holds nobody for
/// ever and still cannot choose.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>How long, on the service's clock, the player who is not the master waits for the master's roll before calling for the draw.</summary>
    public const double CallAfterSeconds = 5;

    /// <summary>A roll asked for that has not come back (refused, or lost with its connection) is asked for again after this.</summary>
    public const double AskAgainSeconds = 2;

    private ColorDraw m_Draw = new();

    // The room whose rolls draw this match's colours: the one joined for it, never one left behind.
    private string? m_DrawRoom;
    private double? m_BothSeenAt;
    private double? m_AskedAt;

    private void AskForDraw(double now)
    {
        m_BothSeenAt ??= now;
        bool master = Client.LocalPlayer?.IsMasterClient == true;
        double due = master ? m_BothSeenAt.Value
            : m_Draw.CalledAt is double called ? called + ColorDraw.AnswerSeconds
            : m_BothSeenAt.Value + CallAfterSeconds;
        if (now < due || (m_AskedAt is double asked && asked >= due && now - asked < AskAgainSeconds))
        {
            return;
        }

        if (master)
        {
            Client.SetRoomFlags(isOpen: false, isVisible: null);
        }

        m_AskedAt = now;
        if (!Client.RollDice())
        {
            Runtime.Log.Warn("RollDice could not be sent");
        }
    }

    void IMultiplayerCallbacks.OnJoinedRoom()
    {
        if (m_Match.Started)
        {
            return;
        }

        m_Draw = new ColorDraw();
        m_DrawRoom = Client.CurrentRoom?.Name;
        m_BothSeenAt = null;
        m_AskedAt = null;
        KeepRoom();
    }

    void IMultiplayerCallbacks.OnDiceRolled(DiceRoll roll)
    {
        NetRoom? room = Client.CurrentRoom;
        NetPlayer? roller = room?.GetPlayer(roll.Actor);
        string what = string.Format(CultureInfo.InvariantCulture, "dice roll {0} ({1}) of {2}", roll.Index, roll.Value, roller?.ToString() ?? "actor " + roll.Actor);
        MatchVerdict verdict = room is null || room.Name != m_DrawRoom
            ? MatchVerdict.Ignored("it is not a roll of the room this match was joined in")
            : m_Draw.Roll(roll.Value, roller is null || roller.IsInactive ? null : new MatchSender(roller.IsLocal, roller.IsMasterClient), roll.ServerTime);
        if (!verdict.IsTaken)
        {
            Runtime.Log.Info($"Ignored {what}: {verdict.Why}");
            return;
        }

        bool localIsMaster = Client.LocalPlayer?.IsMasterClient == true;
        MatchVerdict start = m_Match.Start(m_Draw.MasterColor, localIsMaster, m_Draw.DrawnAt);
        if (!start.IsTaken)
        {
            Runtime.Log.Info($"Ignored {what}: {start.Why}");
            return;
        }

        Runtime.Log.Info($"The {what} drew the colours: the master plays {m_Match.MasterColor}, this phone {m_Match.LocalColor}");
        m_ChessboardUI.StartGame(m_Match.LocalColor);
        Session.PreferredRoomName = "r" + m_Match.StartTime.ToString("0.###", CultureInfo.InvariantCulture);
        ShowPlayers();
        if (localIsMaster)
        {
            // The announcement stays on the wire; the other phone holds it against the roll it saw itself.
            Send(new ChessMessage.StartGame(m_Match.MasterColor));
        }
    }
}
