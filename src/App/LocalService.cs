using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.App;

/// <summary>
/// Online play with nothing else running: when the configured service address is on this machine and
/// nothing listens there, the app starts the room service as a process of its own (<see cref="ServiceProcess"/>)
/// on that address, and every copy of the app on the machine meets there. The process is not the
/// window's: closing or killing the copy that started it ends no one's game. An address where something
/// else answers is left alone: the app says so, and online play there fails as any unreachable service does.
/// </summary>
internal static class LocalService
{
    /// <summary>How often a running copy looks whether the service is still there, and starts it again when it is not.</summary>
    public static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(30);

    // A free port on this machine refuses at once; the wait only matters on a busy machine, where the
    // answer of a port that listens may come late, and taking it for free would start a second service on it.
    private static readonly TimeSpan s_ConnectWait = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_HealthWait = TimeSpan.FromSeconds(2);

    // A node's silo takes a few seconds to start; a loaded machine may take many more.
    private static readonly TimeSpan s_StartWait = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan s_StartPoll = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Makes sure the local service answers: uses the one there, or starts the process and waits until
    /// it answers. A copy started at the same moment may win the port; then both use its service, and
    /// this copy's process ends by itself on finding the port taken.
    /// </summary>
    public static async Task<LocalServiceOutcome> EnsureAsync(string address, ServiceCommand command, Log log, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || !IsThisMachine(uri))
        {
            return LocalServiceOutcome.NotLocal;
        }

        switch ((await Ask(uri, cancel)).Use)
        {
            case AddressUse.OurService:
                log.Info($"using the room service at {address}");
                return LocalServiceOutcome.Using;
            case AddressUse.Taken:
                log.Warn(TakenMessage(address));
                return LocalServiceOutcome.Taken;
        }

        using Process process = Start(command, address);
        var waited = Stopwatch.StartNew();
        (AddressUse Use, int? Process) found = (AddressUse.Free, null);
        while (waited.Elapsed < s_StartWait)
        {
            await Task.Delay(s_StartPoll, cancel);
            found = await Ask(uri, cancel);
            if (found.Use == AddressUse.OurService)
            {
                if (found.Process == process.Id)
                {
                    log.Info($"started the local room service at {address} (process {process.Id})");
                    return LocalServiceOutcome.Started;
                }

                log.Info($"using the room service at {address} (another copy started it at the same time)");
                return LocalServiceOutcome.Using;
            }
        }

        if (found.Use == AddressUse.Taken && process.HasExited)
        {
            log.Warn(TakenMessage(address));
            return LocalServiceOutcome.Taken;
        }

        string why = process.HasExited ? $"it ended with code {process.ExitCode}" : $"it did not answer within {s_StartWait.TotalSeconds} s";
        log.Warn($"the room service process at {address} did not start ({why}; see {ServiceProcess.LogFileName}); online play is not available");
        return LocalServiceOutcome.Failed;
    }

    /// <summary>
    /// <see cref="EnsureAsync"/> now, and again whenever the service is found gone: a service that stopped
    /// with no client while this copy sat unconnected, or one that died, comes back for this copy's next connect.
    /// </summary>
    public static async Task KeepAsync(string address, ServiceCommand command, Log log, CancellationToken cancel)
    {
        try
        {
            if (await EnsureAsync(address, command, log, cancel) == LocalServiceOutcome.NotLocal)
            {
                return;
            }

            var uri = new Uri(address);
            while (true)
            {
                await Task.Delay(CheckEvery, cancel);
                if (await Probe(uri, cancel) == AddressUse.Free)
                {
                    await EnsureAsync(address, command, log, cancel);
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The window closed; the service process is not this copy's to stop.
        }
    }

    /// <summary>
    /// Who holds the address: nothing (no connection), our service (its health reply names it), or
    /// something else (any other reply, or none in time).
    /// </summary>
    public static async Task<AddressUse> Probe(Uri uri, CancellationToken cancel) => (await Ask(uri, cancel)).Use;

    /// <summary>The probe, with the process that serves when it is our service.</summary>
    private static async Task<(AddressUse Use, int? Process)> Ask(Uri uri, CancellationToken cancel)
    {
        if (!await Listens(uri, cancel))
        {
            return (AddressUse.Free, null);
        }

        try
        {
            using var http = new HttpClient { Timeout = s_HealthWait, MaxResponseContentBufferSize = 64 * 1024 };
            using HttpResponseMessage reply = await http.GetAsync(new Uri(uri, HubNames.HealthPath), cancel);
            if (!reply.IsSuccessStatusCode)
            {
                return (AddressUse.Taken, null);
            }

            using JsonDocument health = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel));
            JsonElement root = health.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("service", out JsonElement service)
                && service.ValueKind == JsonValueKind.String
                && service.GetString() == HealthReply.ServiceName)
            {
                return (AddressUse.OurService, root.TryGetProperty("process", out JsonElement process) && process.TryGetInt32(out int id) ? id : null);
            }

            return (AddressUse.Taken, null);
        }
        catch (Exception) when (!cancel.IsCancellationRequested)
        {
            // No reply in time, a reply that is not HTTP, not JSON or too large: not our service.
            return (AddressUse.Taken, null);
        }
    }

    private static Process Start(ServiceCommand command, string address)
    {
        // Its own pipes, closed here at once: the service never holds this copy's console or output (a
        // terminal, or a test reading the copy's output to its end), and writes nothing that could block.
        var start = new ProcessStartInfo(command.FileName)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string argument in command.Arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(ServiceCommand.ServeOption);
        start.ArgumentList.Add(address);
        foreach ((string name, string value) in command.Environment)
        {
            start.Environment[name] = value;
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException($"{command.FileName} did not start");
        process.StandardInput.Close();
        process.StandardOutput.Close();
        process.StandardError.Close();
        return process;
    }

    private static string TakenMessage(string address) =>
        $"{address} is taken by another program that is not the room service; no room service is started there, and online play is not available until it is free";

    private static bool IsThisMachine(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host, out IPAddress? ip) && IPAddress.IsLoopback(ip));

    private static async Task<bool> Listens(Uri uri, CancellationToken cancel)
    {
        try
        {
            using var probe = new TcpClient();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(s_ConnectWait);
            await probe.ConnectAsync(uri.Host, uri.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            return false;
        }
    }
}
