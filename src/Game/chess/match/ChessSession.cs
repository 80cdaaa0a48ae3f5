using System.Globalization;
using Quorve.Platform;

namespace Brakkon;

/// <summary>What the chess scene keeps for the run of the app, across its reloads.</summary>
public sealed class ChessSession
{
    /// <summary>The room to try first: named after the last game's start, so two players who both ask
    /// for a new opponent soon after meet again there. None until a game has started.</summary>
    public string? PreferredRoomName { get; set; }

    /// <summary>
    /// The room the pair that the lobby's chess room just made meets in: named after that room and the
    /// two players' user ids, taken while the room is full (on the way into the scene one of them may
    /// already have left it). Used once, by the scene the lobby loads.
    /// </summary>
    public string? PairRoomName { get; set; }

    public static string PairName(NetRoom room)
    {
        IEnumerable<string> ids = room.Players.Where(p => !p.IsInactive)
            .Select(p => p.UserId.Length > 0 ? p.UserId : p.ActorNumber.ToString(CultureInfo.InvariantCulture))
            .Order(StringComparer.Ordinal);
        return "c" + room.Name + "-" + string.Join("-", ids);
    }
}
