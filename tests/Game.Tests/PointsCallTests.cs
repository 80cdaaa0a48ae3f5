/*
 * Runs the game's points call against a real HttpListener on a loopback port and checks what the
 * reply does to the log and to refundInProcess, then checks what CreditWinnings pays for a win.
 * The constructor starts Serve in the background; Serve notes the request in m_Bodies and answers
 * with m_Reply, so a test sets m_Reply before RunCall starts the call. RunCall ticks the game
 * until its task ends, and the assertions follow. Dispose closes the listener, which ends Serve.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorve.Platform;

namespace Quorve.Game.Tests;

/// <summary>The points web call against a small HTTP server on 127.0.0.1 that this test starts and stops.</summary>
public sealed class PointsCallTests : IDisposable
{
    private readonly HttpListener m_Server = new();
    private readonly int m_Port = FreePort();
    private readonly List<string> m_Bodies = [];
    private (int Status, string Body) m_Reply = (200, "{}");
    private readonly CancellationTokenSource m_Stop = new();

    public PointsCallTests()
    {
        m_Server.Prefixes.Add($"http://127.0.0.1:{m_Port}/");
        m_Server.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Server.Close();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The probe stops before the number is
        // returned, so that m_Server can bind it, or so that nobody answers there in the
        // refused-connection test.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending wait throw, and the catch below turns
                // that into a normal end; the token is looked at only between requests.
                context = await m_Server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using (var reader = new StreamReader(context.Request.InputStream))
            {
                // The request is recorded before the reply goes out, so its entry is in the list
                // by the time the caller sees an answer.
                string body = await reader.ReadToEndAsync();
                lock (m_Bodies)
                {
                    m_Bodies.Add($"{context.Request.HttpMethod} {context.Request.Url!.AbsolutePath} {body}");
                }
            }

            byte[] reply = Encoding.UTF8.GetBytes(m_Reply.Body);
            // Status and content type must be set before the first write to the body, which sends
            // the headers.
            context.Response.StatusCode = m_Reply.Status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(reply);
            context.Response.Close();
        }
    }

    private OfflineTable Table(int? port = null) =>
        OfflineTable.Open(settings: new Dictionary<string, string> { ["Points:BaseAddress"] = $"http://127.0.0.1:{port ?? m_Port}" });

    private static void RunCall(OfflineTable game, int amount = 40)
    {
        // The reply comes in real time, not game time: frames run as fast as they can, so the wait is on the clock.
        var task = game.Manager.StartCreditingTPPot("CUST7", amount);
        var watch = Stopwatch.StartNew();
        // After 20 seconds the loop gives up, so a call that hangs fails the assertion below
        // instead of blocking the run.
        while (task.IsRunning && watch.Elapsed.TotalSeconds < 20)
        {
            game.Runtime.Tick(Runtime.DefaultFrame);
            Thread.Sleep(1);
        }

        Assert.False(task.IsRunning, "the call did not end");
    }

    /// <summary>
    /// replyLogged counts log lines equal to the whole reply, while logged is only a fragment to
    /// look for. "fail" leaves the refund open, but "failed" settles it just as "ok" does.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"status\":\"ok\",\"msg\":\"credited\"}", false, 2, null)]
    [InlineData(200, "{\"status\":\"fail\",\"msg\":\"no such customer\"}", true, 0, "no such customer")]
    [InlineData(200, "{\"status\":\"failed\",\"msg\":\"limit reached\"}", false, 1, "limit reached")]
    [InlineData(500, "{\"status\":\"ok\"}", true, 0, "500")]
    [InlineData(200, "credited!", true, 0, "not a JSON object")]
    [InlineData(200, "[1,2]", true, 0, "not a JSON object")]
    public void The_reply_decides_what_is_logged_and_whether_the_refund_settles(int status, string reply, bool refundStillOpen, int replyLogged, string? logged)
    {
        m_Reply = (status, reply);
        using var game = Table();
        game.Manager.refundInProcess = true;

        RunCall(game);

        Assert.Equal(refundStillOpen, game.Manager.refundInProcess);
        Assert.Equal(replyLogged, game.Phone.Log.Count(l => l == reply));
        if (logged is not null)
        {
            Assert.Contains(game.Phone.Log, l => l.Contains(logged, StringComparison.Ordinal));
        }

        // Comparing the whole list also proves that one request was sent, even after a 500.
        Assert.Equal(["POST /api/add_points customer_id=CUST7&amount=40"], m_Bodies);
        Assert.Contains("wiiner id: ", game.Phone.Log);
        Assert.Contains("amount: 40", game.Phone.Log);
    }

    [Fact]
    public void A_refused_connection_is_logged_and_changes_nothing()
    {
        using var game = Table(port: FreePort());
        game.Manager.refundInProcess = true;

        RunCall(game);

        Assert.True(game.Manager.refundInProcess);
        Assert.Contains(game.Phone.Log, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(m_Bodies);
    }

    /// <summary>
    /// Mode 1 pays 40, so 100 becomes 140; modes 0 and -3 both pay 20.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 120)]
    [InlineData(100, 1, 140)]
    [InlineData(100, -3, 120)]
    public void A_win_pays_20_or_40_chips(int balance, int mode, int expected)
    {
        using var game = Table();
        // Written with the test key the phone is configured with, so the manager can decrypt it.
        new Mervane.BalanceEntry(game.Phone.Store, new Mervane.SimpleAES(Mervane.WalletKeys.FromConfig(TestPhone.TestConfig))).Write(balance);

        game.Manager.CreditWinnings(mode);

        Assert.Equal(expected, game.Manager.GetCurrentBalance());
        Assert.True(game.Manager.refundInProcess);
        Assert.Contains("new balance: " + expected, game.Phone.Log);
    }
}
