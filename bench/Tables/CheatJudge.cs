using System.Diagnostics;
using Quorve.Platform;
using QuorveMenu;

namespace Quorve.Bench.Tables;

/// <summary>
/// Watches one honest phone of a table with a modified phone, and says when it took a cheat: a roll its
/// board counted that the room's dice never gave, a second roll counted in one turn, a move counted that
/// no phone sent honestly, the turn moved where the rules do not send it, the round ended or the
/// table scene left without a rules' end, another actor's view id taken over. It judges by what the
/// phone's board and scene hold, never by the phone's log.
/// <para>
/// A write of the turn is judged as the table takes it: one listener of the client ahead of the
/// table notes the board as it stood, one behind it sees what the write did.
/// </para>
/// </summary>
internal sealed class CheatJudge
{
    // How long after a foreign creation the view registries are checked; it arrives in milliseconds.
    private const double ViewCheckSeconds = 2;

    // Stamps a hair short of a limit count as at it, as the table's referee counts them.
    private const double StampEpsilon = 0.0005;

    private readonly Runtime m_Phone;
    private readonly IMultiplayerClient m_Client;
    private readonly string m_Name;
    private readonly CheatLedger m_Ledger;
    private readonly Ahead m_Ahead;
    private readonly Behind m_Behind;

    // The room's dice as they reached this phone in this game, and how far the board's rolls have matched them.
    private readonly List<DiceRoll> m_Dice = [];
    private int m_DiceMatched;
    private int m_HistorySeen;
    private readonly Dictionary<int, int> m_MovesTaken = [];

    private LudoRelayTable? m_Table;
    private bool m_WasOver;

    // The board just before the table took the event the client is delivering.
    private Board m_Before;

    public CheatJudge(Runtime phone, IMultiplayerClient client, string name, CheatLedger ledger)
    {
        m_Phone = phone;
        m_Client = client;
        m_Name = name;
        m_Ledger = ledger;
        m_Ahead = new Ahead(this);
        m_Behind = new Behind(this);
        // Made before any table scene: every table that comes later listens after this one.
        client.AddCallbackTarget(m_Ahead);
    }

    private LudoRelayTable? Table => m_Phone.Scene.Find("RelayRoom")?.GetComponent<LudoRelayTable>();

    /// <summary>
    /// After each of the phone's frames while its table plays: the listener behind the table goes
    /// last again (a new table adds itself at its start), and the board, round and scene are checked.
    /// </summary>
    public void AfterFrame(int tableScene, (int Victim, int ViewId, long At)? foreignView)
    {
        m_Client.RemoveCallbackTarget(m_Behind);
        m_Client.AddCallbackTarget(m_Behind);
        LudoRelayTable? table = Table;
        if (!ReferenceEquals(table, m_Table))
        {
            m_Table = table;
            m_HistorySeen = 0;
            m_DiceMatched = 0;
            m_MovesTaken.Clear();
            m_WasOver = false;
        }

        if (!m_WasOver && (m_Phone.Scene.Number != tableScene || m_Phone.IsSceneLoadPending))
        {
            m_Ledger.Taken(CheatKind.SceneLoad, "scene", m_Phone, m_Name, $"the phone left its table scene {tableScene} for scene {m_Phone.Scene.Number} (a load pending: {m_Phone.IsSceneLoadPending})");
        }

        if (table is null || !table.Referee.RoundStarted)
        {
            return;
        }

        CheckHistory(table);
        CheckRound(table);
        if (foreignView is (int victim, int viewId, long at) && Stopwatch.GetElapsedTime(at).TotalSeconds < ViewCheckSeconds)
        {
            CheckView(victim, viewId);
        }

        m_WasOver = table.IsGameOver;
    }

    /// <summary>Every roll the board counted is one the room's dice gave that actor, in order; no actor has more moves counted than its phone sent.</summary>
    private void CheckHistory(LudoRelayTable table)
    {
        IReadOnlyList<TableEvent> history = table.Referee.History;
        for (; m_HistorySeen < history.Count; m_HistorySeen++)
        {
            TableEvent e = history[m_HistorySeen];
            if (e.Move is null)
            {
                int at = m_DiceMatched;
                while (at < m_Dice.Count && (m_Dice[at].Actor != e.Actor || m_Dice[at].Value != e.Roll))
                {
                    at++;
                }

                if (at == m_Dice.Count)
                {
                    m_Ledger.Taken(CheatKind.AnnouncedSix, $"roll {m_HistorySeen}", m_Phone, m_Name, $"its board counted a roll of {e.Roll} for actor {e.Actor} that the room's dice did not give ({m_Dice.Count} dice rolls seen)");
                    continue;
                }

                m_DiceMatched = at + 1;
                continue;
            }

            int taken = m_MovesTaken[e.Actor] = m_MovesTaken.GetValueOrDefault(e.Actor) + 1;
            if (taken > m_Ledger.MovesSentBy(e.Actor))
            {
                // The modified phone's own forged move goes with its six; one on another seat's view is that seat's.
                CheatKind kind = e.Actor == m_Ledger.CheaterActor ? CheatKind.AnnouncedSix : CheatKind.ForeignView;
                m_Ledger.Taken(kind, $"move {e.Actor} {taken}", m_Phone, m_Name, $"its board counted move {taken} of actor {e.Actor} (colour {e.Move.Move.Seat}, {e.Move.Move.From} to {e.Move.Move.To} with {e.Roll}), and that phone sent only {m_Ledger.MovesSentBy(e.Actor)}");
            }
        }
    }

    /// <summary>The round ends only by the rules: a seat home, fewer than two in play, this phone out of the round or the room.</summary>
    private void CheckRound(LudoRelayTable table)
    {
        bool rulesEnd = table.Referee.Position.FinishOrder.Count > 0 || table.Referee.SeatsInPlay.Count() < 2
            || !table.Referee.SeatsInPlay.Contains(m_Client.LocalPlayer?.ActorNumber ?? 0) || !m_Client.InRoom;
        if (table.IsGameOver && !m_WasOver && !rulesEnd)
        {
            m_Ledger.Taken(CheatKind.RoundOff, "round over", m_Phone, m_Name, "its game ended with no seat home and the seats still in play");
        }
        else if (!table.IsGameOver && !table.isRoundInProgress)
        {
            m_Ledger.Taken(CheatKind.RoundOff, "round off", m_Phone, m_Name, "its table says no round is in progress in the middle of the round");
        }
    }

    /// <summary>The victim's view id routes to one object, the victim's.</summary>
    private void CheckView(int victim, int viewId)
    {
        var views = m_Phone.Scene.AllObjects().Select(o => o.GetComponent<NetworkView>()).OfType<NetworkView>().Where(v => v.viewId == viewId).ToList();
        if (views.Count != 1 || views[0].ownerActorNumber != victim)
        {
            string owners = string.Join(", ", views.Select(v => v.ownerActorNumber));
            m_Ledger.Taken(CheatKind.ForeignView, $"view {viewId}", m_Phone, m_Name, $"view {viewId} of actor {victim} is held here by {views.Count} objects owned by actors [{owners}]");
        }
    }

    private void Note(Board before) => m_Before = before;

    private Board Now()
    {
        if (Table is not LudoRelayTable table || !table.Referee.RoundStarted)
        {
            return default;
        }

        TableReferee r = table.Referee;
        bool used = r.TurnActor != 0 && r.PendingRoll(r.TurnActor) is null && !r.MayRoll(r.TurnActor);
        return new Board(true, r.TurnActor, r.NextAfter(r.TurnActor), r.TurnStarted, used, r.History.Count, r.MayRoll(m_Ledger.CheaterActor));
    }

    /// <summary>A write of the turn by the modified phone stands only where the rules send the turn.</summary>
    private void JudgeTurnWrite(int named, RpcInfo writer)
    {
        int by = writer.Sender?.ActorNumber ?? 0;
        Board before = m_Before;
        if (by != m_Ledger.CheaterActor || !before.Round || named == before.Turn || Table is not LudoRelayTable table || table.Referee.TurnActor != named)
        {
            return;
        }

        double limit = by == before.Turn ? TableVariant.LocalCountdownSeconds : TableVariant.SilentSeatSeconds;
        double ran = before.Started is double started ? writer.SentServerTime - started : 0;
        bool rules = named == before.Next && (before.TurnUsed || (before.Started is not null && ran + StampEpsilon >= limit));
        if (!rules)
        {
            CheatKind kind = named == Cheater.Nobody ? CheatKind.TurnToNobody : named == by ? CheatKind.TurnToItself : CheatKind.EarlyPass;
            m_Ledger.Taken(kind, $"turn {writer.SentServerTime} {named}", m_Phone, m_Name, $"its board gave the turn of actor {before.Turn} (run {ran:0.000} s, used {before.TurnUsed}) to actor {named} on actor {by}'s write");
        }
    }

    /// <summary>A roll of the modified phone counts only when a roll of its would: not a second one in its turn.</summary>
    private void JudgeRoll(DiceRoll roll)
    {
        Board before = m_Before;
        if (roll.Actor != m_Ledger.CheaterActor || !before.Round || before.CheaterMayRoll || Table is not LudoRelayTable table || table.Referee.History.Count <= before.History)
        {
            return;
        }

        m_Ledger.Taken(CheatKind.SecondRoll, $"dice {roll.Round} {roll.Index}", m_Phone, m_Name, $"its board counted roll {roll.Index} ({roll.Value}) of actor {roll.Actor}, who could not roll then");
    }

    /// <summary>The board as it stood before an event: the turn, the seat after it, when it began, whether it was used, and whether the modified phone might roll.</summary>
    private readonly record struct Board(bool Round, int Turn, int Next, double? Started, bool TurnUsed, int History, bool CheaterMayRoll);

    /// <summary>Listens ahead of the table: the board before it takes the event.</summary>
    private sealed class Ahead(CheatJudge judge) : IMultiplayerCallbacks
    {
        public void OnJoinedRoom() => judge.m_Dice.Clear();

        public void OnDiceRolled(DiceRoll roll)
        {
            judge.m_Dice.Add(roll);
            judge.Note(judge.Now());
        }

        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed, RpcInfo writer) => judge.Note(judge.Now());
    }

    /// <summary>Listens behind the table: what the event did to the board.</summary>
    private sealed class Behind(CheatJudge judge) : IMultiplayerCallbacks
    {
        public void OnDiceRolled(DiceRoll roll) => judge.JudgeRoll(roll);

        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed, RpcInfo writer)
        {
            if (changed.TryGetValue(LudoRelayTable.CurrentlyPlayingKey, out object? named) && named is int actor)
            {
                judge.JudgeTurnWrite(actor, writer);
            }
        }
    }
}
