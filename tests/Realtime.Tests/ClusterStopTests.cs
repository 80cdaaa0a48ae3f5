/*
 * Starts a private Redis and two node processes clustered on it, kills the Redis, then asks both
 * nodes to stop and checks that they exit in time. The order is the point of the test: both nodes
 * must be up before the Redis goes, and it must be gone before they are told to stop. StartRedis
 * returns only when the port takes connections, so the nodes never start against a Redis that is
 * not listening yet.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorve.Realtime.Tests;

/// <summary>Cluster nodes stop within their bound even when the Redis they cluster on is gone.</summary>
public sealed class ClusterStopTests
{
    [Fact]
    public async Task Nodes_whose_Redis_is_gone_exit_within_their_bound_after_SIGTERM()
    {
        int port = Quorve.Server.LoopbackPort.Free();
        using Process redis = StartRedis(port);
        try
        {
            using var first = new NodeProcess();
            using var second = new NodeProcess();
            string[] settings = ["--Cluster:Redis", $"127.0.0.1:{port}", "--Service:StopTimeoutSeconds", "1"];
            await Task.WhenAll(first.StartAsync(settings), second.StartAsync(settings));

            // Waiting for the exit makes sure that nothing listens on the port when the nodes
            // begin to stop.
            redis.Kill();
            await redis.WaitForExitAsync();
            first.Terminate();
            // Both are signalled before either is awaited, so they stop at the same time, without
            // a partner that stays up.
            second.Terminate();

            // One second for the host's services and five more for Orleans' silo, which waits on Redis
            // to the end: then the process ends itself.
            Assert.True(first.Exited(15), "the first node did not exit within 15 s; it wrote: " + first.Output);
            Assert.True(second.Exited(15), "the second node did not exit within 15 s; it wrote: " + second.Output);
        }
        finally
        {
            // False on the normal path, where the test has killed the Redis itself; this covers a
            // failure before that, such as a node that did not start.
            if (!redis.HasExited)
            {
                redis.Kill();
            }
        }
    }

    private static Process StartRedis(int port)
    {
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
        // Bound to loopback with the append-only file off. Passing the arguments one by one avoids
        // any quoting.
        foreach (string a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
        {
            start.ArgumentList.Add(a);
        }

        Process redis;
        try
        {
            redis = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started. Assert.Fail throws
            // too; the throw after it tells the compiler that redis is assigned beyond this point.
            Assert.Fail("this test runs a Redis of its own: install redis-server (.ci/run does)");
            throw;
        }

        // The output is redirected, so something has to read it: a full pipe would block the
        // Redis. The lines are dropped.
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        // Tries a new socket every 50 ms until one connects. After ten seconds the filter no
        // longer matches and the SocketException fails the test.
        while (true)
        {
            using var probe = new TcpClient();
            try
            {
                probe.Connect(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) when (watch.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(50);
            }
        }
    }
}
