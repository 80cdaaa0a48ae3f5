namespace Mervane;

/// <summary>
/// One phone's judgement of a public table's offer of computer players, by the service's clock. A table
/// that has gained nobody for <see cref="WaitSeconds"/> may be offered computer players by its master; the
/// master seats them once every player there has accepted that offer, or <see cref="AnswerSeconds"/> after
/// it. A newcomer ends the wait and any offer: the table waits again with one seat fewer to fill. Every
/// phone judges the master's offer and the room's computer seats this way; seats that break it are not
/// taken. No scene, no clock, no network.
/// </summary>
public sealed class ComputerSeatOffer
{
    public const double WaitSeconds = 30;
    public const double AnswerSeconds = 60;

    // An arrival's time is this phone's estimate of the service's clock when it heard of it, a little
    // after the service stamped it: another phone's estimate may differ by about as much.
    public const double ArrivalSlack = 2;

    /// <summary>When the latest player arrived at the table, by the service's clock as this phone heard it; null outside a table.</summary>
    public double? WaitingSince { get; private set; }

    /// <summary>The standing offer's number and the service's stamp on it; null while none stands.</summary>
    public (int Number, double At)? Standing { get; private set; }

    /// <summary>This phone is at a table where a player just arrived (itself, or another): the wait starts again, and an offer ends.</summary>
    public void Arrived(double serverTime)
    {
        WaitingSince = serverTime;
        Standing = null;
    }

    /// <summary>Off the table: nothing waits and nothing stands.</summary>
    public void Left()
    {
        WaitingSince = null;
        Standing = null;
    }

    /// <summary>Whether the table has waited long enough for an offer and none stands.</summary>
    public bool MayOffer(double now) => WaitingSince is double since && Standing is null && now >= since + WaitSeconds;

    /// <summary>An offer numbered <paramref name="number"/> was written at the service's time <paramref name="stamp"/>; null when it stands, else why not.</summary>
    public string? Offered(int number, double stamp, bool byMaster, bool publicTable)
    {
        if (!publicTable)
        {
            return "computer players never sit at a private table";
        }

        if (!byMaster)
        {
            return "only the table's master offers computer players";
        }

        if (WaitingSince is not double since || stamp + ArrivalSlack < since + WaitSeconds)
        {
            return $"the table had not waited {WaitSeconds:0} s since its last newcomer";
        }

        if (Standing is (int standing, _) && number <= standing)
        {
            return $"offer {number} is not after offer {standing}";
        }

        Standing = (number, stamp);
        return null;
    }

    /// <summary>Whether the master's phone seats the computers now.</summary>
    public bool Due(double now, bool everyoneAccepted) => Standing is (_, double at) && (everyoneAccepted || now >= at + AnswerSeconds);

    /// <summary>
    /// The room seated <paramref name="count"/> computer players at the service's time <paramref name="stamp"/>
    /// while <paramref name="free"/> seats were free; null when they are sound, else why not.
    /// </summary>
    public string? Seated(double stamp, bool everyoneAccepted, bool publicTable, int count, int free)
    {
        if (!publicTable)
        {
            return "computer players never sit at a private table";
        }

        if (Standing is not (_, double at))
        {
            return "no offer of computer players stood";
        }

        if (!everyoneAccepted && stamp < at + AnswerSeconds)
        {
            return $"not every player accepted, and the offer had stood {stamp - at:0.0} of {AnswerSeconds:0} s";
        }

        return count == free ? null : $"{count} computer seats for {free} empty seats";
    }
}
