using System.Reflection;
using System.Security.Claims;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorve.Realtime.Contracts;
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>What the node's log says about refused and failed hub calls: briefly, below warning, a bounded amount per connection.</summary>
public sealed class RefusalLogTests
{
    /// <summary>
    /// Each row must produce more refusals than LogBudget.LinesPerInterval, or nothing is held back
    /// and there is no summary to check. Calls that are accepted first, as under the rate bound,
    /// are not counted as refused.
    /// </summary>
    public static TheoryData<string, string, object?[], bool, int, string> Floods => new()
    {
        // what, the hub method, its arguments, whether the client says hello first, calls, the refusal's reason
        { "nicknames the service does not take", "SetNickName", ["\u202Eevil"], true, 100, "printable characters" },
        { "calls over the rate bound", "Ping", [], false, 300, "too many requests" },
        { "calls before hello", "PlayersOnline", [], false, 100, "say hello first" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_refused_calls_costs_the_log_a_few_short_lines_below_warning(string what, string method, object?[] args, bool hello, int calls, string reason)
    {
        var captured = new CapturedLog();
        int refused = 0;
        await using (RealtimeServer node = await RealtimeServer.StartAsync(new RealtimeServerOptions { AllowAnonymous = true, Url = "http://127.0.0.1:0", MinimumLevel = LogLevel.Debug, LogProviders = [captured] }))
        {
            await using (RawHubClient client = await RawHubClient.ConnectAsync(node.Address, HubNames.RoomsPath))
            {
                if (hello)
                {
                    await client.CallAsync("Hello", "quorve", "1.0", "flood", null);
                }

                var ids = new List<string>();
                for (int i = 0; i < calls; i++)
                {
                    ids.Add(await client.InvokeAsync(method, args));
                }

                foreach (string id in ids)
                {
                    refused += (await client.CompletionAsync(id)).Error?.Contains(reason, StringComparison.Ordinal) == true ? 1 : 0;
                }
            }

            // What was held back is summed up when the connection goes.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!captured.Entries.Any(e => e.Message.Contains("more refused", StringComparison.Ordinal)) && watch.Elapsed.TotalSeconds < 10)
            {
                await Task.Delay(20);
            }
        }

        Assert.True(refused > LogBudget.LinesPerInterval, $"{what}: only {refused} of {calls} calls were refused");
        var entries = captured.Entries;
        var lines = entries.Where(e => e.Message.Contains(reason, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(entries, e => e.Exception is HubException || e.Category.StartsWith(HubCallLog.DispatcherCategory, StringComparison.Ordinal));
        Assert.All(lines, e => Assert.True(e.Level <= LogLevel.Information && e.Exception is null && !e.Message.Contains('\n', StringComparison.Ordinal), $"{what}: {e.Level} \"{e.Message}\""));
        Assert.Equal(LogBudget.LinesPerInterval, lines.Count(e => e.Level == LogLevel.Debug && e.Message.Contains($"{method} refused", StringComparison.Ordinal)));
        Assert.Single(lines, e => e.Level == LogLevel.Information && e.Message.Contains($"{refused - LogBudget.LinesPerInterval} more refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception type decides: a HubException is an answer meant for the client and is logged
    /// without a stack, anything else is a fault and keeps it.
    /// </summary>
    public static TheoryData<string, Exception, LogLevel, bool> Failures => new()
    {
        // what, thrown by the hub method, the level it is logged at, whether with its stack
        { "a refusal", new HubException($"{ErrorCodes.GameFull}: room \"t\" is full"), LogLevel.Debug, false },
        { "a fault", new InvalidOperationException("the grain is gone"), LogLevel.Error, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refusal_is_a_debug_line_a_fault_an_error_with_its_stack_and_each_connection_gets_a_bounded_share(string what, Exception thrown, LogLevel level, bool withStack)
    {
        var captured = new CapturedLog();
        using ILoggerFactory logs = LoggerFactory.Create(b => b.AddProvider(captured).SetMinimumLevel(LogLevel.Debug));
        // Time moves only through Advance, so the 12 calls below share one interval however slowly
        // they run.
        var time = new ManualTime();
        var filter = new HubCallLog(time, logs.CreateLogger<HubCallLog>());
        var caller = new Caller("c1");
        var hub = new Throwing();
        // The invocation supplies the connection id and method name seen in the log lines; the hub
        // method itself is not run, because the delegate given to the filter fails in its place.
        var invocation = new HubInvocationContext(caller, new ServiceCollectionStub(), hub, typeof(Throwing).GetMethod(nameof(Throwing.Call))!, []);

        for (int i = 0; i < 12; i++)
        {
            // The filter must pass the exception on, not swallow it. Here the failure comes as a
            // faulted task; the call after the interval throws directly from the delegate, and
            // both must be logged.
            await Assert.ThrowsAsync(thrown.GetType(), async () => await filter.InvokeMethodAsync(invocation, _ => ValueTask.FromException<object?>(thrown)));
        }

        time.Advance(LogBudget.Interval);
        await Assert.ThrowsAsync(thrown.GetType(), async () => await filter.InvokeMethodAsync(invocation, _ => throw thrown));
        await filter.OnDisconnectedAsync(new HubLifetimeContext(caller, new ServiceCollectionStub(), hub), null, (_, _) => Task.CompletedTask);

        var calls = captured.Entries.Where(e => e.Level == level).ToList();
        // The budget's lines from the first 12 calls, plus the one call in the new interval, which
        // has a fresh share.
        Assert.Equal(LogBudget.LinesPerInterval + 1, calls.Count);
        Assert.All(calls, e => Assert.True((e.Exception is not null) == withStack && e.Message.Contains("c1 Call", StringComparison.Ordinal), $"{what}: \"{e.Message}\""));
        var summaries = captured.Entries.Where(e => e.Level == LogLevel.Information).Select(e => e.Message).ToList();
        // Exactly one summary is allowed, although both a new interval and a disconnect followed
        // the held-back calls; the last call, which was logged itself, is not part of its number.
        Assert.Equal([$"c1: {12 - LogBudget.LinesPerInterval} more refused or failed calls not logged, the last Call: {thrown.Message}"], summaries);
    }

    [Fact]
    public async Task Requests_that_fail_on_their_way_to_the_room_get_a_bounded_share_of_the_log()
    {
        var captured = new CapturedLog();
        using ILoggerFactory logs = LoggerFactory.Create(b => b.AddProvider(captured).SetMinimumLevel(LogLevel.Debug));
        var time = new ManualTime();
        var outbox = new SessionOutbox("c1", (_, _) => { }, logs.CreateLogger("outbox"), time);

        for (int i = 0; i < 12; i++)
        {
            // TryPost answers true although the request throws, because it only queues the work;
            // the failure surfaces later, when the outbox runs it.
            Assert.True(outbox.TryPost("SetRoomProperties", () => throw new TimeoutException("the room did not answer in time")));
        }

        // Waits until the 12 queued requests have run. Advancing the clock sooner could let some
        // of them fail in the new interval and take its share.
        await outbox.RunAfterQueued(() => Task.CompletedTask).WaitAsync(TimeSpan.FromSeconds(5));
        time.Advance(LogBudget.Interval);
        // A different operation name shows that the summary names the last request held back, not
        // the one that came after the interval.
        Assert.True(outbox.TryPost("SetRoomFlags", () => throw new TimeoutException("the room did not answer in time")));
        await outbox.RunAfterQueued(() => Task.CompletedTask).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(LogBudget.LinesPerInterval + 1, captured.Entries.Count(e => e.Level == LogLevel.Warning));
        // The summary appears here without the connection ending: the passed interval and a
        // further failure are enough.
        Assert.Equal([$"c1: {12 - LogBudget.LinesPerInterval} more failed requests not logged, the last SetRoomProperties failed: the room did not answer in time"], captured.Entries.Where(e => e.Level == LogLevel.Information).Select(e => e.Message));
    }

    private sealed class Throwing : Hub
    {
        public void Call()
        {
        }
    }

    private sealed class ServiceCollectionStub : IServiceProvider
    {
        public object? GetService(Type serviceType) => null;
    }

    /// <summary>
    /// One instance serves the calls and the disconnect, so state tied to the connection, by its id
    /// or in Items, is found again.
    /// </summary>
    private sealed class Caller(string id) : HubCallerContext
    {
        public override string ConnectionId => id;

        public override string? UserIdentifier => null;

        public override ClaimsPrincipal? User => null;

        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        public override CancellationToken ConnectionAborted => CancellationToken.None;

        public override void Abort()
        {
        }
    }
}
