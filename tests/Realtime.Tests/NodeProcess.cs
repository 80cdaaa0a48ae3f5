using System.Diagnostics;

namespace Quorve.Realtime.Tests;

/// <summary>The standalone node (the program beside the tests) in a child process, on free ports.</summary>
internal sealed class NodeProcess : IDisposable
{
    private readonly System.Text.StringBuilder m_Output = new();
    private readonly TaskCompletionSource<Uri> m_Serving = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Process Process { get; private set; } = null!;

    /// <summary>A command the node runs under (such as prlimit and its options), or none.</summary>
    public string[] Under { get; init; } = [];

    public bool Exited(double seconds) => Process.WaitForExit(TimeSpan.FromSeconds(seconds));

    public string Output
    {
        get
        {
            lock (m_Output)
            {
                return m_Output.ToString();
            }
        }
    }

    /// <summary>
    /// Starts the node with these settings beside its free ports; returns its address once it serves. The
    /// node finds a free silo port by binding it and letting go, so another process may take it first: a
    /// node that exits for that is started again.
    /// </summary>
    public async Task<Uri> StartAsync(params string[] settings)
    {
        for (int attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo(Under.Length > 0 ? Under[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string[] arguments = [.. Under.Skip(1), .. Under.Length > 0 ? ["dotnet"] : Array.Empty<string>(), Path.Combine(AppContext.BaseDirectory, "Quorve.Server.dll"), "--Service:Url", "http://127.0.0.1:0", "--Cluster:SiloPort", "0", "--Cluster:GatewayPort", "0", "--Service:AllowAnonymous", "true", .. settings];
            foreach (string a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            Process?.Dispose();
            Process = Process.Start(start)!;
            Process.OutputDataReceived += (_, line) => Heard(line.Data);
            Process.ErrorDataReceived += (_, line) => Heard(line.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
            Task ended = Process.WaitForExitAsync();
            if (await Task.WhenAny(m_Serving.Task, ended, Task.Delay(TimeSpan.FromSeconds(30))) == m_Serving.Task)
            {
                return await m_Serving.Task;
            }

            if (!ended.IsCompleted || attempt == 3 || !Output.Contains("Address already in use", StringComparison.Ordinal))
            {
                throw new InvalidOperationException((ended.IsCompleted ? $"the node exited with {Process.ExitCode} before it served" : "the node did not serve within 30 s") + "; it wrote: " + Output);
            }
        }
    }

    public void Terminate()
    {
        using Process kill = Process.Start("kill", ["-TERM", Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (Process is null)
        {
            return;
        }

        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        Process.Dispose();
    }

    private void Heard(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (m_Output)
        {
            m_Output.AppendLine(line);
        }

        const string serving = "serving at ";
        int at = line.IndexOf(serving, StringComparison.Ordinal);
        if (at >= 0)
        {
            m_Serving.TrySetResult(new Uri(line[(at + serving.Length)..].Split(',')[0].Trim()));
        }
    }
}
