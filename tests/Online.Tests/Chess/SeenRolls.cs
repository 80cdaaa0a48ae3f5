using Quorve.Platform;

namespace Quorve.Online.Tests.Chess;

/// <summary>
/// Every roll of the room's dice one phone's client delivered, with the room it came in and the master
/// at that point of the room's order: the test's own record, kept apart from what the game makes of it.
/// </summary>
public sealed class SeenRolls : IMultiplayerCallbacks
{
    private readonly IMultiplayerClient m_Client;
    private readonly List<(string Room, DiceRoll Roll, int Master)> m_Rolls = [];

    private SeenRolls(IMultiplayerClient client) => m_Client = client;

    public static SeenRolls On(OnlinePhone phone)
    {
        var seen = new SeenRolls(phone.Client);
        phone.Client.AddCallbackTarget(seen);
        return seen;
    }

    /// <summary>The master's colour a face gives: 1 to 3 White, 4 to 6 Black.</summary>
    public static Brakkon.Color MasterColorFor(int face) => face <= 3 ? Brakkon.Color.White : Brakkon.Color.Black;

    public IReadOnlyList<DiceRoll> In(string room) => [.. m_Rolls.Where(r => r.Room == room).Select(r => r.Roll)];

    /// <summary>The first roll in the room that its master asked for, as the master was when it came.</summary>
    public DiceRoll MastersFirst(string room) => m_Rolls.First(r => r.Room == room && r.Roll.Actor == r.Master).Roll;

    void IMultiplayerCallbacks.OnDiceRolled(DiceRoll roll) =>
        m_Rolls.Add((m_Client.CurrentRoom?.Name ?? "", roll, m_Client.CurrentRoom?.MasterClientId ?? 0));
}
