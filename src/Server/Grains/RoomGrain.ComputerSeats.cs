using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>
/// Computer seats: empty seats the master has the room fill with players that have no connection. The
/// room numbers them as actors (so no later member takes their numbers), counts them as taken, and
/// publishes them under <see cref="RoomKeys.ComputerSeats"/>, a key no member may write; the master's
/// phone plays them, and only the master may ask the dice for them. Who plays what is the game's business.
/// </summary>
public sealed partial class RoomGrain
{
    private readonly List<int> m_ComputerSeats = [];

    private int SeatsTaken => m_Members.Count + m_ComputerSeats.Count;

    public async Task<string?> SeatComputers(string connectionId, int count)
    {
        if (Find(connectionId) is not Member { IsInactive: false } member)
        {
            return Refusal(ErrorCodes.NotInRoom, "not a member of this room");
        }

        if (member.ActorNumber != m_Master)
        {
            return Refusal(ErrorCodes.NotMaster, "only the master client seats computer players");
        }

        int free = m_Settings!.MaxPlayers - SeatsTaken;
        if (m_Settings.MaxPlayers <= 0 || count < 1 || count > free)
        {
            return Refusal(ErrorCodes.InvalidRequest, $"{count} computer seats asked, {Math.Max(free, 0)} seats free");
        }

        if (!m_IsOpen)
        {
            return Refusal(ErrorCodes.GameClosed, "a closed room takes no more seats");
        }

        int[] seats = [.. m_ComputerSeats, .. Enumerable.Range(m_NextActor, count)];
        var change = new Dictionary<string, object?> { [RoomKeys.ComputerSeats] = seats.Select(s => (object?)s).ToArray() };
        if (Merge(m_Properties, change) is string refused)
        {
            return refused;
        }

        m_NextActor += count;
        m_ComputerSeats.Clear();
        m_ComputerSeats.AddRange(seats);
        // Written by the room itself (actor 0): no member's write.
        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.RoomProperties, 0, null, change, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
        await UpdateLobby();
        return null;
    }

    /// <summary>Whether the caller may ask the dice for a computer seat: the master only.</summary>
    private bool RollsForComputer(Member asker, int actor) => m_ComputerSeats.Contains(actor) && asker.ActorNumber == m_Master;

    private static string? ServiceKeyWritten(Dictionary<string, object?> properties) =>
        properties.Keys.FirstOrDefault(RoomKeys.IsServiceKey) is string key
            ? Refusal(ErrorCodes.InvalidRequest, $"\"{key}\" is the room's own key; no member writes it")
            : null;
}
