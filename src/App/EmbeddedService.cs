using System.Net;
using System.Net.Sockets;
using Quorve.Platform;
using Quorve.Server;

namespace Quorve.App;

/// <summary>
/// Online play with nothing else running: when the configured service address is on this machine and
/// nothing answers there, the app starts the service inside its own process (one node, localhost
/// clustering) on that address, so a second copy of the app on the machine meets the first.
/// </summary>
internal static class EmbeddedService
{
    public static async Task<RealtimeServer?> EnsureAsync(string address, Log log, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || !IsThisMachine(uri))
        {
            return null;
        }

        if (await Answers(uri, cancel))
        {
            log.Info($"using the room service at {address}");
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
            log.Warn($"the embedded room service did not start ({e.GetBaseException().Message}); using whatever answers at {address}");
            return null;
        }
    }

    private static bool IsThisMachine(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host, out IPAddress? ip) && IPAddress.IsLoopback(ip));

    private static async Task<bool> Answers(Uri uri, CancellationToken cancel)
    {
        try
        {
            using var probe = new TcpClient();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromMilliseconds(500));
            await probe.ConnectAsync(uri.Host, uri.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
