namespace Quorve.Platform;

/// <summary>
/// The app's diagnostic log: plain lines to a file and the console, never shown to the player.
/// A runtime may also keep the recent lines in memory, which is how tests read what happened.
/// </summary>
public sealed class Log : IDisposable
{
    private const int k_KeptLines = 2000;
    private readonly TextWriter? m_File;
    private readonly bool m_Console;
    private readonly Queue<string>? m_Recent;
    private readonly Lock m_Gate = new();

    /// <param name="filePath">A file to append to, or null for none.</param>
    /// <param name="console">Whether lines also go to standard error.</param>
    /// <param name="keepRecent">Whether the last lines stay readable through <see cref="Lines"/>.</param>
    public Log(string? filePath, bool console, bool keepRecent)
    {
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                m_File = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"log file {filePath} cannot be opened: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"log file {filePath} cannot be opened: {e.Message}");
            }
        }

        m_Console = console;
        m_Recent = keepRecent ? new Queue<string>() : null;
    }

    /// <summary>A log that only keeps lines in memory.</summary>
    public static Log InMemory() => new(null, console: false, keepRecent: true);

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_Gate)
            {
                return m_Recent is null ? [] : [.. m_Recent];
            }
        }
    }

    public void Info(string line) => Write("info", line);

    public void Warn(string line) => Write("warn", line);

    public void Error(string line) => Write("error", line);

    public void Dispose() => m_File?.Dispose();

    private void Write(string level, string line)
    {
        lock (m_Gate)
        {
            if (m_Recent is not null)
            {
                m_Recent.Enqueue(line);
                if (m_Recent.Count > k_KeptLines)
                {
                    m_Recent.Dequeue();
                }
            }

            if (m_File is null && !m_Console)
            {
                return;
            }

            string stamped = $"{DateTime.UtcNow:HH:mm:ss.fff} {level} {line}";
            m_File?.WriteLine(stamped);
            if (m_Console)
            {
                Console.Error.WriteLine(stamped);
            }
        }
    }
}
