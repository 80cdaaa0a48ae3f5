using System.Diagnostics;
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Bench.Tables;

/// <summary>
/// One phone's drops: its relay, when the next drop comes (at random, <c>perMinute</c> times a minute
/// of play on average), and what the client told the phone after each: back in its room with what it
/// missed, or out of it. Lives on its table's worker thread, as the phone's callbacks do.
/// </summary>
internal sealed class PhoneDrops : IMultiplayerCallbacks, IDisposable
{
    /// <summary>The longest a drop keeps the phone's network down: far inside the tables' seat hold.</summary>
    public static readonly TimeSpan LongestDown = TimeSpan.FromSeconds(2);

    private const int LogLinesWithALoss = 30;

    private readonly DropRelay m_Relay;
    private readonly Random m_Random;
    private readonly double m_MeanSeconds;
    private readonly string m_Name;

    // Rejoins since the table last took them into its worker's figures: cut and back, as timestamps.
    private readonly List<(long Cut, long Back)> m_Rejoins = [];

    private long m_NextAt;

    // The drop the phone has not come back from yet: when it was cut, and whether it was in a room.
    private long m_CutAt;
    private bool m_CutInRoom;

    // The last drop, come back or not, for a loss that follows it later.
    private long m_LastCut;
    private bool m_CutBeforeRound;

    // This seating's first missed turn, as the phone's log told it then.
    private string? m_FirstMiss;
    private bool m_Leaving;

    // Once this seating has lost its table, what follows from the same loss (out of the room after the
    // room went) is not another.
    private bool m_LostHere;

    public PhoneDrops(string address, string name, double perMinute, int seed)
    {
        m_Relay = new DropRelay(address);
        m_Name = name;
        m_Random = new Random(seed);
        m_MeanSeconds = 60 / perMinute;
        m_NextAt = Later();
    }

    /// <summary>Where the phone reaches the service: through its relay.</summary>
    public string Address => m_Relay.Address;

    /// <summary>Cut and not yet told the connection is back: the phone is away from its table.</summary>
    public bool Away => m_CutAt != 0;

    public int Drops { get; private set; }

    /// <summary>Drops that came back to the room they were cut in, with every event missed.</summary>
    public int Rejoined { get; private set; }

    /// <summary>Times this phone lost its table: back without the events, out of the room it was in, or its connection lost for good.</summary>
    public int Lost { get; private set; }

    /// <summary>The phone's tries to connect that the relay refused while its network was down.</summary>
    public int Refused => m_Relay.Refused;

    /// <summary>The phone's log, whose last lines go with a loss: what the client and the table said about it.</summary>
    public Log? Log { get; set; }

    /// <summary>What happened to this phone's drops when it lost its table, for standard error.</summary>
    public List<string> Losses { get; } = [];

    /// <summary>Drops the phone when its next one is due and <paramref name="playing"/>; a drop due while not playing waits for the next.</summary>
    public void AfterFrame(SignalRMultiplayerClient client, bool playing, bool roundStarted)
    {
        long now = Stopwatch.GetTimestamp();
        if (now < m_NextAt || Away)
        {
            return;
        }

        m_NextAt = Later();
        if (!playing)
        {
            return;
        }

        m_CutAt = now;
        m_LastCut = now;
        m_CutInRoom = client.InRoom;
        m_CutBeforeRound = !roundStarted;
        Drops++;
        m_Relay.Drop(TimeSpan.FromSeconds(LongestDown.TotalSeconds * m_Random.NextDouble()));
    }

    /// <summary>
    /// The phone's table has counted its first missed turn of the round (the second packs it): when,
    /// against its last cut, and what the phone's log said then, for a pack that follows.
    /// </summary>
    public void MissedATurn(bool reconnecting)
    {
        if (m_FirstMiss is not null)
        {
            return;
        }

        string tail = Log is null ? "" : string.Join(" / ", Log.Lines.Where(l => !l.StartsWith("dice: ", StringComparison.Ordinal)).TakeLast(8));
        m_FirstMiss = F($"its first missed turn came {(m_LastCut == 0 ? "before any cut" : $"{Stopwatch.GetElapsedTime(m_LastCut).TotalSeconds:F1} s after its last cut")}{(Away ? ", while away" : "")}{(reconnecting ? ", the client reconnecting" : "")}: {tail}");
    }

    /// <summary>The bench itself takes the phone out of its room (its game is over): no table is lost.</summary>
    public void Leaving() => m_Leaving = true;

    /// <summary>The phone is in its next room.</summary>
    public void Seated()
    {
        m_Leaving = false;
        m_LostHere = false;
        m_FirstMiss = null;
    }

    /// <summary>Hands the rejoins timed since the last call to the worker's figures.</summary>
    public void Report(TableFigures figures)
    {
        foreach ((long cut, long back) in m_Rejoins)
        {
            figures.Rejoined(cut, back);
        }

        m_Rejoins.Clear();
    }

    /// <summary>The phone's seat is not at its table on some phone while it is back: it lost its table there.</summary>
    public void SeatGone(string where)
    {
        LostTable($"seat gone ({where})");
    }

    public void OnConnectionResumed(bool replayed)
    {
        if (!Away)
        {
            return;
        }

        long cut = m_CutAt;
        m_CutAt = 0;
        if (!m_CutInRoom)
        {
            return;
        }

        if (replayed)
        {
            Rejoined++;
            m_Rejoins.Add((cut, Stopwatch.GetTimestamp()));
            return;
        }

        LostTable($"back after {Stopwatch.GetElapsedTime(cut).TotalMilliseconds:F0} ms without the events it missed");
    }

    public void OnLeftRoom()
    {
        if (!m_Leaving)
        {
            LostTable("out of its room" + (Away ? " while away" : ""));
        }
    }

    public void OnRoomLost(string roomName)
    {
        LostTable($"room {roomName} lost");
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        // No resume follows: the phone is no longer away, it is gone.
        m_CutAt = 0;
        LostTable($"connection lost for good ({cause})");
    }

    public void Dispose() => m_Relay.Dispose();

    private void LostTable(string how)
    {
        if (m_LostHere)
        {
            return;
        }

        m_LostHere = true;
        Lost++;
        string tail = Log is null ? "" : string.Join("", Log.Lines.Where(l => !l.StartsWith("Match in progress", StringComparison.Ordinal)).TakeLast(LogLinesWithALoss).Select(l => "\n    " + l));
        string miss = m_FirstMiss is null ? "" : "\n    [" + m_FirstMiss + "]";
        Losses.Add($"{m_Name}: {how}{miss} (drop {Drops}{(Away ? ", away" : "")}, {Stopwatch.GetElapsedTime(m_LastCut).TotalSeconds:F1} s after its last cut{(m_CutBeforeRound ? ", which came before its round started" : ", in the round")}){tail}");
    }

    private static string F(FormattableString text) => text.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private long Later() => Stopwatch.GetTimestamp() + (long)(-Math.Log(1 - m_Random.NextDouble()) * m_MeanSeconds * Stopwatch.Frequency);
}
