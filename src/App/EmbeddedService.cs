using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Quorve.Platform;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.App;

/// <summary>
/// Online play with nothing else running: when the configured service address is on this machine and
/// nothing listens there, the app starts the service inside its own process (one node, localhost
/// clustering) on that address, so a second copy of the app on the machine meets the first. An address
/// where something else answers is left alone: the app says so, and online play there fails as any
/// unreachable service does.
/// </summary>
internal static class EmbeddedService
{
    // A free port on this machine refuses at once; the wait only matters on a busy machine, where the
    // answer of a port that listens may come late, and taking it for free would start a second service on it.
    private static readonly TimeSpan s_ConnectWait = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_HealthWait = TimeSpan.FromSeconds(2);

    public static async Task<RealtimeServer?> EnsureAsync(string address, Log log, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || !IsThisMachine(uri))
        {
            return null;
        }

        switch (await Probe(uri, cancel))
        {
            case AddressUse.OurService:
                log.Info($"using the room service at {address}");
                return null;
            case AddressUse.Taken:
                log.Warn(TakenMessage(address));
                return null;
        }

        try
        {
            RealtimeServer server = await RealtimeServer.StartAsync(new RealtimeServerOptions { Url = $"http://127.0.0.1:{uri.Port}", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning }, cancel);
            log.Info($"started the embedded room service at {server.Address}");
            return server;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Another copy of the app may have started its own a moment earlier; that one serves both.
            if (await Probe(uri, cancel) == AddressUse.OurService)
            {
                log.Info($"using the room service at {address}");
            }
            else
            {
                log.Warn($"the embedded room service did not start at {address} ({e.GetBaseException().Message}); online play is not available");
            }

            return null;
        }
    }

    /// <summary>
    /// Who holds the address: nothing (no connection), our service (its health reply names it), or
    /// something else (any other reply, or none in time).
    /// </summary>
    public static async Task<AddressUse> Probe(Uri uri, CancellationToken cancel)
    {
        if (!await Listens(uri, cancel))
        {
            return AddressUse.Free;
        }

        try
        {
            using var http = new HttpClient { Timeout = s_HealthWait, MaxResponseContentBufferSize = 64 * 1024 };
            using HttpResponseMessage reply = await http.GetAsync(new Uri(uri, HubNames.HealthPath), cancel);
            if (!reply.IsSuccessStatusCode)
            {
                return AddressUse.Taken;
            }

            using JsonDocument health = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel));
            return health.RootElement.ValueKind == JsonValueKind.Object
                && health.RootElement.TryGetProperty("service", out JsonElement service)
                && service.ValueKind == JsonValueKind.String
                && service.GetString() == HealthReply.ServiceName
                ? AddressUse.OurService
                : AddressUse.Taken;
        }
        catch (Exception) when (!cancel.IsCancellationRequested)
        {
            // No reply in time, a reply that is not HTTP, not JSON or too large: not our service.
            return AddressUse.Taken;
        }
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
