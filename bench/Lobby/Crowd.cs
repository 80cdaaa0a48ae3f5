namespace Quorve.Bench.Lobby;

/// <summary>Runs the phones' frames on a few threads, each thread a share of the phones in turn with a short rest between rounds.</summary>
public sealed class Crowd : IDisposable
{
    private readonly Thread[] m_Threads;
    private volatile bool m_Stopping;

    public Crowd(IReadOnlyList<BenchPhone> phones, int threads)
    {
        Phones = phones;
        m_Threads = [.. Enumerable.Range(0, threads).Select(t => new Thread(() => Run([.. phones.Where((_, i) => i % threads == t)]))
        {
            IsBackground = true,
            Name = "phones " + t,
        })];
        foreach (Thread thread in m_Threads)
        {
            thread.Start();
        }
    }

    public IReadOnlyList<BenchPhone> Phones { get; }

    /// <summary>Hands every phone the same work; each does it on its own thread before its next frame.</summary>
    public void PostAll(Action<BenchPhone> work)
    {
        foreach (BenchPhone phone in Phones)
        {
            phone.Post(work);
        }
    }

    /// <summary>Waits, checking every 100 ms, until the condition holds or the time is up; whether it held.</summary>
    public static bool Until(Func<bool> condition, TimeSpan within)
    {
        DateTime end = DateTime.UtcNow + within;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }

    public void Dispose()
    {
        m_Stopping = true;
        foreach (Thread thread in m_Threads)
        {
            thread.Join();
        }
    }

    private void Run(BenchPhone[] mine)
    {
        while (!m_Stopping)
        {
            foreach (BenchPhone phone in mine)
            {
                phone.Frame();
            }

            Thread.Sleep(2);
        }
    }
}
