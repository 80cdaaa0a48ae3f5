using System.Reflection;
using Quorve.Platform;
using Quorve.Realtime.Client;
using QuorveMenu;

namespace Quorve.Online.Tests;

/// <summary>
/// What a modified copy of the app can send from a seat at a table besides its honest play: its own
/// numbers, writes of the turn and the round, objects under another player's view id, a scene load
/// for the whole room. It speaks only through the client library a copy has, or past it.
/// </summary>
public sealed class ModifiedClient(OnlinePhone phone)
{
    public OnlinePhone Phone { get; } = phone;

    private LudoRelayTable Table => TableGame.Table(Phone);

    private NetworkView View => Table.localPlayer!.GetComponent<NetworkView>()!;

    /// <summary>Announces a six of its own on its player object, as the dice message of the table.</summary>
    public void AnnounceSix() => View.Rpc(Table.Variant.DiceMessage, RpcTarget.AllViaServer, Table.localPlayerNumber, 6);

    /// <summary>Writes the turn to whoever it likes.</summary>
    public void WriteTurn(int actor) => Phone.Client.SetRoomProperties(new Dictionary<string, object?>
    {
        [LudoRelayTable.CurrentlyPlayingKey] = actor,
        [LudoRelayTable.CurrentlyPlayingNumberKey] = 0,
    });

    /// <summary>Asks the table's dice once more, as if it had not rolled.</summary>
    public void RollAgain() => Phone.Client.RollDice();

    /// <summary>Writes the round over.</summary>
    public void EndRound() => Phone.Client.SetRoomProperties(new Dictionary<string, object?> { [LudoRelayTable.RoundInProgressKey] = false });

    /// <summary>Creates an object under the victim's view id, then sends a move on that id.</summary>
    public void TakeView(OnlinePhone victim)
    {
        LudoRelayTable theirs = TableGame.Table(victim);
        int viewId = theirs.localPlayer!.GetComponent<NetworkView>()!.viewId;
        Phone.Client.Rpc(0, "__instantiate", RpcTarget.AllBuffered, Table.Variant.NetworkPlayerTemplate, viewId, Table.connectedPlayersHolder?.Name);
        Phone.Client.Rpc(viewId, Table.Variant.MoveMessage, RpcTarget.AllViaServer, theirs.localPlayerNumber, 1, 0, 0);
    }

    /// <summary>Has the room seat computer players, whether or not the table offered them.</summary>
    public void SeatComputers(int count) => Phone.Client.SeatComputers(count);

    /// <summary>Writes an offer of computer players, whenever it likes.</summary>
    public void OfferComputers(int number) => Phone.Client.SetRoomProperties(new Dictionary<string, object?> { [Mervane.RelayConnect.ComputerOfferKey] = number });

    /// <summary>Writes the room's computer seats itself.</summary>
    public void WriteComputerSeats(params int[] actors) =>
        Phone.Client.SetRoomProperties(new Dictionary<string, object?> { [ComputerSeats.Key] = actors.Select(a => (object?)a).ToArray() });

    /// <summary>Asks the table's dice for a computer seat's roll.</summary>
    public void RollForComputer(int actor) => Phone.Client.RollDiceFor(actor);

    /// <summary>Announces a move of a computer seat's piece on its own player object, as the master's phone would.</summary>
    public void MoveForComputer(int actor) =>
        View.Rpc(Table.Variant.MoveMessage, RpcTarget.AllViaServer, Table.SeatOfActor(actor)!.Value, 1, 1, 0);

    /// <summary>Has the room load the menu for everyone, without leaving its own table: past the client library, straight to the service.</summary>
    public void LoadMenuForEveryone()
    {
        object sender = typeof(SignalRMultiplayerClient).GetField("m_Sender", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(Phone.Client)!;
        sender.GetType().GetMethod("Send")!.Invoke(sender, ["LoadScene", new object?[] { 0 }]);
    }
}
