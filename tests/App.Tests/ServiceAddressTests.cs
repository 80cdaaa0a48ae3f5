/*
 * Checks how the app tells what holds the service address, and what follows when it is not the
 * room service. PlainHttpServer plays the other program with a canned reply, and
 * LocalService.Probe must sort each case into OurService, Taken or Free. Two more tests go past
 * the probe: EnsureAsync must start nothing on a taken address, and the chat and rooms clients
 * must report the failed connect through their callbacks.
 */
using System.Net;
using System.Net.Sockets;
using Quorve.Platform;
using Quorve.Realtime.Client;
using Quorve.Server;

namespace Quorve.App.Tests;

/// <summary>The app's probe of the service address: our service, nothing, or another program holding it.</summary>
public sealed class ServiceAddressTests
{
    /// <summary>
    /// Each reply misses in one way what marks our service. The mock's name begins with ours, so a
    /// prefix match would accept it; the 500 reply has the right name, so the status counts as
    /// well. An empty string closes the connection without a reply, while null leaves the caller
    /// waiting.
    /// </summary>
    public static TheoryData<string, string?> OtherPrograms => new()
    {
        { "a web page", PlainHttpServer.Http(200, "text/html", "<html><body>hello</body></html>") },
        { "a health reply that names no service", PlainHttpServer.Http(200, "application/json", """{"status":"ok","connections":0,"relayedMessages":0}""") },
        { "another service's health reply", PlainHttpServer.Http(200, "application/json", """{"status":"ok","service":"quorve-realtime-mock"}""") },
        { "JSON that is not an object", PlainHttpServer.Http(200, "application/json", "[\"quorve-realtime\"]") },
        { "our name in an error reply", PlainHttpServer.Http(500, "application/json", """{"service":"quorve-realtime"}""") },
        { "not found", PlainHttpServer.Http(404, "text/plain", "no such page") },
        { "a close without a reply", "" },
        { "not HTTP", "SSH-2.0-OpenSSH_9.6\r\n" },
        { "no reply at all", null },
    };

    [Theory]
    [MemberData(nameof(OtherPrograms))]
    public async Task Another_program_on_the_address_is_told_from_our_service(string what, string? reply)
    {
        using var other = new PlainHttpServer(reply);

        // The token never cancels, so in the case with no reply the probe has to give up by itself
        // for this test to end.
        AddressUse use = await LocalService.Probe(new Uri(other.Address), CancellationToken.None);

        Assert.True(use == AddressUse.Taken, $"{what}: {use}");
        // It was asked over HTTP, not only reached (a client may ask again after a close without a reply).
        Assert.True(other.Requests >= 1, $"{what}: {other.Requests} requests");
    }

    [Fact]
    public async Task Our_service_is_known_by_its_health_reply_and_a_closed_port_is_free()
    {
        // Port 0 lets the system choose a free port; service.Address then holds the real one,
        // which the probe needs.
        await using RealtimeServer service = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = Microsoft.Extensions.Logging.LogLevel.Warning });

        Assert.Equal(AddressUse.OurService, await LocalService.Probe(service.Address, CancellationToken.None));
        Assert.Equal(AddressUse.Free, await LocalService.Probe(new Uri($"http://127.0.0.1:{ClosedPort()}"), CancellationToken.None));
    }

    [Fact]
    public async Task On_a_taken_address_the_app_starts_nothing_and_says_why()
    {
        using var other = new PlainHttpServer(PlainHttpServer.Http(200, "text/html", "<html>someone else</html>"));
        var log = Log.InMemory();
        // A program that would fail the test had it been started: nothing may be started on a taken address.
        var never = new ServiceCommand("/nonexistent/quorve-never-started", [], new Dictionary<string, string>());

        LocalServiceOutcome outcome = await LocalService.EnsureAsync(other.Address, never, log, CancellationToken.None);

        Assert.Equal(LocalServiceOutcome.Taken, outcome);
        // Assert.Single returns the one line that names the address, so a second line about it
        // would fail the test as surely as none.
        string said = Assert.Single(log.Lines, l => l.Contains(other.Address, StringComparison.Ordinal));
        Assert.Contains("is taken by another program that is not the room service", said, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("using the room service", StringComparison.Ordinal) || l.Contains("started the local", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_address_taken_the_clients_report_a_failed_connect_and_nothing_throws()
    {
        using var other = new PlainHttpServer(PlainHttpServer.Http(200, "text/html", "<html>someone else</html>"));
        var heard = new List<string>();
        // One listener serves both clients, so their reports land in one list; the prefixes "chat"
        // and "rooms" tell them apart.
        var chatListener = new Listener(heard);
        await using var chat = new SignalRChatClient(chatListener, Log.InMemory());
        using var runtime = new Runtime();
        // An empty scene is enough: the test needs the runtime only for its ticks.
        runtime.RegisterScene(0, _ => { });
        runtime.LoadSceneNow(0);
        var rooms = new SignalRMultiplayerClient(runtime);
        runtime.Multiplayer = rooms;
        rooms.AddCallbackTarget(chatListener);

        // Both calls return true although nothing useful answers there: true means the attempt
        // began, and the failure arrives later through the listener.
        Assert.True(chat.Connect(other.Address, "quorve", "1.0", "ANN", new byte[32]));
        Assert.True(rooms.ConnectUsingSettings(new ServiceSettings(other.Address, "quorve", "1.0")));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits for both disconnects, in either order. Each pass runs the chat client and one
        // runtime frame on this thread, so an exception thrown by either call fails the test
        // directly.
        while (!(heard.Contains("chat disconnected") && heard.Any(h => h.StartsWith("rooms disconnected", StringComparison.Ordinal))))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "timed out; heard " + string.Join("; ", heard));
            chat.Service();
            runtime.Tick(Runtime.DefaultFrame);
            Thread.Sleep(5);
        }

        Assert.Contains(heard, h => h.StartsWith("chat debug connect failed: ", StringComparison.Ordinal));
        Assert.Contains("rooms disconnected ExceptionOnConnect", heard);
        Assert.Equal(ChatState.Disconnected, chat.State);
        Assert.False(rooms.IsConnected);
    }

    /// <summary>A loopback port nothing listens on (it was free a moment ago).</summary>
    internal static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read before Stop: a stopped listener gives back the endpoint it was created with, whose
        // port is 0.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Implements just the callbacks these tests listen for. The two OnDisconnected overloads
    /// belong to different interfaces: the one with a cause is the rooms client's.
    /// </summary>
    private sealed class Listener(List<string> heard) : IChatListener, IMultiplayerCallbacks
    {
        public void OnDisconnected() => heard.Add("chat disconnected");

        public void DebugReturn(string message) => heard.Add("chat debug " + message);

        public void OnDisconnected(DisconnectCause cause) => heard.Add("rooms disconnected " + cause);
    }
}
