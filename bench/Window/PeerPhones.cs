using System.Diagnostics;
using Quorve.Platform;
using Quorve.TestSupport;
using QuorveMenu;

namespace Quorve.Bench.Window;

/// <summary>
/// Headless phones at the same service as the window, on a thread of their own: they take names, look for
/// the window's table and play their turns at once (roll, then a legal move at random), 60 frames a second
/// of real time, so the window's table is in play as with people at it.
/// </summary>
internal sealed class PeerPhones : IDisposable
{
    private const double k_Frame = 1.0 / 60;

    private readonly List<HeadlessPhone> m_Phones = [];
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Thread m_Thread;
    private readonly Random m_Random = new(11);

    public PeerPhones(string address, int count, Action<PeerPhones> seek)
    {
        m_Thread = new Thread(() => Run(address, count, seek)) { IsBackground = true, Name = "peers" };
        m_Thread.Start();
    }

    /// <summary>What went wrong on the phones' thread, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Every phone presses the button; called on the phones' thread, by the scene's seek.</summary>
    public void Click(string button)
    {
        foreach (HeadlessPhone phone in m_Phones)
        {
            phone.Click(button);
        }
    }

    public void SearchPublicTable(int seats)
    {
        Click($"Seats{seats}Button");
        Click($"FindLudo{seats}pButton");
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Thread.Join();
        m_Stop.Dispose();
    }

    private void Run(string address, int count, Action<PeerPhones> seek)
    {
        try
        {
            for (int i = 0; i < count; i++)
            {
                var phone = new HeadlessPhone(new PhoneOptions { Name = $"peer{i}", Seed = 100 + i, ServiceAddress = address });
                m_Phones.Add(phone);
                phone.ConfirmName("PEER" + Random.Shared.Next(100000, 999999));
            }

            // Connected and subscribed, as a player who just typed the name.
            RunFor(TimeSpan.FromSeconds(4));
            if (count > 0)
            {
                seek(this);
            }

            RunFor(Timeout.InfiniteTimeSpan);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Failure = e.ToString();
        }
        finally
        {
            foreach (HeadlessPhone phone in m_Phones)
            {
                phone.Dispose();
            }
        }
    }

    private void RunFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (!m_Stop.IsCancellationRequested && (span == Timeout.InfiniteTimeSpan || watch.Elapsed < span))
        {
            long now = Stopwatch.GetTimestamp();
            double dt = Math.Min(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0.1);
            last = now;
            foreach (HeadlessPhone phone in m_Phones)
            {
                phone.Tick(dt);
                Play(phone.Runtime);
            }

            Thread.Sleep(TimeSpan.FromSeconds(k_Frame));
        }
    }

    private void Play(Runtime phone)
    {
        if (phone.Scene.Find("RelayRoom")?.GetComponent<LudoRelayTable>() is not LudoRelayTable table
            || table.IsBusy || !table.isLocalTurn || table.IsGameOver)
        {
            return;
        }

        if (!table.alreadyRolled)
        {
            // One tap a roll: the die spins until the room's number comes back.
            if (!table.RollAsked)
            {
                table.DiceRoll();
            }

            return;
        }

        if (table.localRolledNumber > 0)
        {
            IReadOnlyList<QuorveMenu.Rules.LudoMove> legal = table.Referee.Position.LegalMoves(0, table.localRolledNumber);
            if (legal.Count > 0)
            {
                table.localPieces[legal[m_Random.Next(legal.Count)].Piece].GetComponent<LudoPiece>()!.MoveLocalPiece();
            }
        }
    }
}
