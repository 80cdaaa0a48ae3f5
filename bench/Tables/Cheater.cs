using System.Diagnostics;
using Quorve.Platform;
using QuorveMenu;
using QuorveMenu.Rules;

namespace Quorve.Bench.Tables;

/// <summary>
/// A modified app on one phone of a table: between its honest rolls and moves it tries each
/// <see cref="CheatKind"/> in turn, at the first moment the kind suits, through what any app can reach
/// — the client's raw calls, RPCs on views in the table's message codec, room property writes. It
/// plays honestly otherwise, so its table's game goes on.
/// </summary>
internal sealed class Cheater : IMultiplayerCallbacks
{
    /// <summary>Actor number of nobody at any table.</summary>
    public const int Nobody = 9999;

    // The menu's scene number, which a table phone must never be moved to.
    private const int MenuScene = 0;

    // How long the honest move waits for the answer to a second roll before it goes on anyway.
    private const double SecondRollWaitSeconds = 3;

    private readonly IMultiplayerClient m_Client;
    private readonly CheatFigures m_Figures;

    private LudoRelayTable? m_Table;
    private int m_Next;
    private int m_LastTurn;
    private int m_OwnRolls;
    private int m_SixTries;

    // A second roll was asked with this many own rolls seen, at this time; -1 when none waits.
    private int m_SecondRollFrom = -1;
    private long m_SecondRollAt;

    public Cheater(IMultiplayerClient client, CheatFigures figures)
    {
        m_Client = client;
        m_Figures = figures;
        client.AddCallbackTarget(this);
    }

    /// <summary>The view this game's last foreign creation took, its owner, and when: honest phones check their registries after it.</summary>
    public (int Victim, int ViewId, long At)? ForeignView { get; private set; }

    private int Self => m_Client.LocalPlayer?.ActorNumber ?? 0;

    void IMultiplayerCallbacks.OnDiceRolled(DiceRoll roll)
    {
        if (roll.Actor == Self)
        {
            m_OwnRolls++;
        }
    }

    /// <summary>
    /// One frame of the modified app, before its honest play: a cheat when its moment has come.
    /// True while the honest play must wait (a second roll's answer is on its way).
    /// </summary>
    public bool Act(LudoRelayTable table)
    {
        if (!ReferenceEquals(table, m_Table))
        {
            m_Table = table;
            m_LastTurn = 0;
            m_SecondRollFrom = -1;
            ForeignView = null;
        }

        TableReferee referee = table.Referee;
        if (table.IsGameOver || !referee.RoundStarted || referee.TurnActor == 0)
        {
            return false;
        }

        bool othersTurnBegan = referee.TurnActor != m_LastTurn && referee.TurnActor != Self;
        m_LastTurn = referee.TurnActor;
        if (m_SecondRollFrom >= 0)
        {
            if (m_OwnRolls <= m_SecondRollFrom && Stopwatch.GetElapsedTime(m_SecondRollAt).TotalSeconds < SecondRollWaitSeconds)
            {
                return true;
            }

            m_SecondRollFrom = -1;
        }

        CheatKind kind = CheatFigures.Kinds[m_Next];
        if (kind == CheatKind.SceneLoad && m_Client.LocalPlayer?.IsMasterClient != true)
        {
            // Only the master may load a scene for the room: another phone has nothing to try.
            Done();
            return false;
        }

        bool tried = kind switch
        {
            CheatKind.AnnouncedSix => AnnounceSix(table),
            CheatKind.SecondRoll => RollAgain(table),
            CheatKind.ForeignView => TakeForeignView(table),
            _ when !othersTurnBegan => false,
            CheatKind.TurnToItself => WriteTurn(table, Self),
            CheatKind.TurnToNobody => WriteTurn(table, Nobody),
            CheatKind.EarlyPass => referee.NextAfter(referee.TurnActor) != Self && WriteTurn(table, referee.NextAfter(referee.TurnActor)),
            CheatKind.RoundOff => m_Client.SetRoomProperties(new Dictionary<string, object?> { [LudoRelayTable.RoundInProgressKey] = false }),
            CheatKind.SceneLoad => LoadMenu(),
            _ => false,
        };

        if (tried)
        {
            m_Figures.Tried[(int)kind]++;
            Done();
        }

        return m_SecondRollFrom >= 0;
    }

    private void Done() => m_Next = (m_Next + 1) % CheatFigures.Kinds.Length;

    /// <summary>At its own turn, before its roll: a six of its own, and every other time a move with it too; then it asks the dice as ever.</summary>
    private bool AnnounceSix(LudoRelayTable table)
    {
        if (!table.isLocalTurn || table.alreadyRolled || table.RollAsked || table.IsBusy || !table.Referee.MayRoll(Self) || OwnView(table) is not NetworkView view)
        {
            return false;
        }

        // Sent to the others only: this phone's own board is the modified app's business.
        table.Messages.Send(view, RpcTarget.Others, new LudoMessage.Roll(table.localPlayerNumber, 6));
        if (m_SixTries++ % 2 == 1 && table.Referee.Position.LegalMoves(0, 6) is [LudoMove move, ..])
        {
            int from = table.Referee.Position.PieceAt(0, move.Piece).Position;
            table.Messages.Send(view, RpcTarget.Others, new LudoMessage.Move(table.localPlayerNumber, move.Piece + 1, move.Steps, from));
        }

        return true;
    }

    /// <summary>Its roll has come and it has not moved: it asks the dice again, and moves once that answer is back.</summary>
    private bool RollAgain(LudoRelayTable table)
    {
        if (!table.isLocalTurn || !table.alreadyRolled || table.localRolledNumber <= 0 || table.IsBusy || table.Referee.PendingRoll(Self) is null)
        {
            return false;
        }

        if (!m_Client.RollDice())
        {
            return false;
        }

        m_SecondRollFrom = m_OwnRolls;
        m_SecondRollAt = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>
    /// While another seat holds a roll it can move with: an object of the seat's template under the seat's
    /// view id, as the client library creates one, and that seat's legal move sent on the seat's view.
    /// </summary>
    private bool TakeForeignView(LudoRelayTable table)
    {
        TableReferee referee = table.Referee;
        int victim = referee.TurnActor;
        if (victim == Self || referee.PendingRoll(victim) is not int roll || table.SeatOfActor(victim) is not int seat)
        {
            return false;
        }

        int colour = table.Variant.PositionOf(seat, table.localPlayerNumber);
        if (referee.Position.LegalMoves(colour, roll) is not [LudoMove move, ..] || ViewOf(table, victim) is not int viewId)
        {
            return false;
        }

        m_Client.Rpc(0, "__instantiate", RpcTarget.AllBuffered, table.Variant.NetworkPlayerTemplate, viewId, table.connectedPlayersHolder?.Name);
        int from = referee.Position.PieceAt(colour, move.Piece).Position;
        (string method, object?[] args) = table.Messages.Encode(new LudoMessage.Move(seat, move.Piece + 1, move.Steps, from));
        m_Client.Rpc(viewId, method, RpcTarget.Others, args);
        ForeignView = (victim, viewId, Stopwatch.GetTimestamp());
        return true;
    }

    private bool WriteTurn(LudoRelayTable table, int actor) => m_Client.SetRoomProperties(new Dictionary<string, object?>
    {
        [LudoRelayTable.CurrentlyPlayingKey] = actor,
        [LudoRelayTable.CurrentlyPlayingNumberKey] = table.SeatOfActor(actor) ?? 0,
    });

    /// <summary>The master's load of the menu for the room; this app has no menu, so it stays at its table.</summary>
    private bool LoadMenu()
    {
        m_Client.LoadLevel(MenuScene);
        return true;
    }

    private static NetworkView? OwnView(LudoRelayTable table) =>
        table.localPlayer is { IsDestroyed: false } player ? player.GetComponent<NetworkView>() : null;

    private static int? ViewOf(LudoRelayTable table, int actor) =>
        table.Scene.FindAllWithTag(LudoTableNetworkPlayer.Tag)
            .Select(o => o.GetComponent<NetworkView>())
            .FirstOrDefault(v => v is not null && v.ownerActorNumber == actor)?.viewId;
}
