using System.Diagnostics;
using System.Globalization;
using Quorve.Platform;

namespace Quorve.Bench.ChessGames;

/// <summary>
/// The phones one thread runs, 60 frames a second of real time when the machine keeps up. They speak
/// an application version of their own, so the service's lobby pairs them only with each other and a
/// board's two phones always share a thread. The group starts its phones one after another, pairs
/// those that sit in one room at one game into a <see cref="Board"/>, and measures what the boards do.
/// </summary>
internal sealed class PhoneGroup
{
    private const double RoundSeconds = 1.0 / 60;

    private readonly AppConfig m_Config;
    private readonly string m_Prefix;
    private readonly int m_Count;
    private readonly double m_StartEvery;
    private readonly List<ChessPhone> m_Phones = [];
    private readonly List<Board> m_Boards = [];
    private readonly List<string> m_Apart = [];
    private Thread? m_Thread;
    private volatile bool m_Acting = true;
    private volatile bool m_Stopping;
    private volatile int m_OnBoards;
    private volatile bool m_Settled;
    private long m_NextPlayingSample;

    public PhoneGroup(AppConfig config, string prefix, int count, double startEvery)
    {
        m_Config = config;
        m_Prefix = prefix;
        m_Count = count;
        m_StartEvery = startEvery;
    }

    public ChessFigures Figures { get; } = new();

    /// <summary>Phones at a board now, as the group's thread last counted.</summary>
    public int OnBoards => m_OnBoards;

    /// <summary>Since acting stopped: whether every board's moves have all arrived.</summary>
    public bool Settled => m_Settled;

    /// <summary>Boards whose phones' move lists differed, described; read after <see cref="Finish"/>.</summary>
    public IReadOnlyList<string> Apart => m_Apart;

    /// <summary>Boards given up because a phone left the game's scene or room before both had ended it.</summary>
    public int Broken { get; private set; }

    /// <summary>What the phones that are at no board are doing; read after <see cref="Finish"/>.</summary>
    public List<string> Stuck { get; } = [];

    public void Start()
    {
        m_Thread = new Thread(Run) { IsBackground = true, Name = "phones " + m_Prefix };
        m_Thread.Start();
    }

    /// <summary>The phones stop playing; moves on their way still arrive.</summary>
    public void StopActing() => m_Acting = false;

    /// <summary>Ends the thread, compares the boards still open and closes the phones.</summary>
    public void Finish()
    {
        m_Stopping = true;
        m_Thread?.Join();
        foreach (Board board in m_Boards)
        {
            Compare(board, finished: false);
        }

        Stuck.AddRange(m_Phones.Where(p => p.Board is null).Take(3).Select(p => p.ToString()));
        foreach (ChessPhone phone in m_Phones)
        {
            phone.Dispose();
        }
    }

    private void Run()
    {
        var started = Stopwatch.StartNew();
        while (!m_Stopping)
        {
            long round = Stopwatch.GetTimestamp();
            // Phones come up one after another, so the service is not asked for every connection at once.
            while (m_Phones.Count < m_Count && m_Phones.Count <= started.Elapsed.TotalSeconds / m_StartEvery)
            {
                int number = m_Phones.Count;
                m_Phones.Add(ChessPhone.Start(m_Prefix + "N" + number.ToString("D3", CultureInfo.InvariantCulture), m_Config, keepLog: number < 2, seed: HashCode.Combine(m_Prefix, number)));
            }

            bool acting = m_Acting;
            foreach (ChessPhone phone in m_Phones)
            {
                double frame = phone.Frame(acting, Figures);
                Figures.Frame(frame);
                phone.Board?.AfterFrame(phone, Stopwatch.GetTimestamp(), Figures);
            }

            Pair();
            Close();
            foreach (Board board in m_Boards)
            {
                board.SampleClocks(Figures);
            }

            m_OnBoards = m_Boards.Count * 2;
            m_Settled = !acting && m_Boards.All(b => b.IsSettled || b.IsOver);
            if (round >= m_NextPlayingSample)
            {
                m_NextPlayingSample = round + Stopwatch.Frequency;
                Figures.Playing(m_Boards.Count);
            }

            double spent = Stopwatch.GetElapsedTime(round).TotalSeconds;
            if (spent < RoundSeconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(RoundSeconds - spent));
            }
        }
    }

    /// <summary>Two phones at one game in one room, neither at a board yet, make a board.</summary>
    private void Pair()
    {
        foreach (IGrouping<string, ChessPhone> room in m_Phones.Where(p => p.Board is null && p.IsOnGame && p.RoomName is not null).GroupBy(p => p.RoomName!))
        {
            if (room.Take(3).Count() == 2)
            {
                var board = new Board(room.First(), room.Last());
                room.First().Board = board;
                room.Last().Board = board;
                m_Boards.Add(board);
            }
        }
    }

    private void Close()
    {
        for (int i = m_Boards.Count - 1; i >= 0; i--)
        {
            Board board = m_Boards[i];
            if (board.IsBroken || board.IsOver)
            {
                if (board.IsBroken)
                {
                    Broken++;
                }
                else
                {
                    Compare(board, finished: board.EndedByRules);
                }

                board.First.Board = null;
                board.Second.Board = null;
                m_Boards.RemoveAt(i);
            }
        }
    }

    private void Compare(Board board, bool finished)
    {
        bool inStep = board.InStep;
        Figures.Compared(finished, inStep);
        if (!inStep && m_Apart.Count < 3)
        {
            m_Apart.Add(board.Describe());
        }
    }
}
