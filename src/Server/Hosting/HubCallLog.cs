using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Quorve.Server;

/// <summary>
/// The log of what hub calls could not do. A refusal (a <see cref="HubException"/>: a full room, a rate
/// bound, a bad name) is the service working as meant: one short line at Debug, without a stack. A
/// failure of any other kind is an error, with its stack. Either way a connection gets a bounded share of
/// the log (<see cref="LogBudget"/>), and what was held back is summed up in one line.
/// SignalR's dispatcher would log every refusal as an error with its stack; the node mutes that category
/// and leaves hub failures to this filter.
/// </summary>
public sealed class HubCallLog(TimeProvider time, ILogger<HubCallLog> log) : IHubFilter
{
    /// <summary>The category SignalR logs failed hub calls under.</summary>
    public const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    private readonly ConcurrentDictionary<string, LogBudget> m_Budgets = new(StringComparer.Ordinal);

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        ValueTask<object?> call;
        try
        {
            call = next(invocation);
        }
        catch (Exception e)
        {
            Failed(invocation, e);
            throw;
        }

        // Most calls finish at once; only those still running pay for an await.
        return call.IsCompletedSuccessfully ? call : Awaited(call, invocation);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try
        {
            await next(context, exception);
        }
        finally
        {
            if (m_Budgets.TryRemove(context.Context.ConnectionId, out LogBudget? budget))
            {
                Summarize(context.Context.ConnectionId, budget.Close());
            }
        }
    }

    private async ValueTask<object?> Awaited(ValueTask<object?> call, HubInvocationContext invocation)
    {
        try
        {
            return await call;
        }
        catch (Exception e)
        {
            Failed(invocation, e);
            throw;
        }
    }

    private void Failed(HubInvocationContext invocation, Exception e)
    {
        string connection = invocation.Context.ConnectionId;
        string method = invocation.HubMethodName;
        LogBudget budget = m_Budgets.GetOrAdd(connection, _ => new LogBudget(time));
        bool write = budget.TryTake($"{method}: {e.Message}", out var held);
        Summarize(connection, held);
        if (!write)
        {
            return;
        }

        if (e is HubException)
        {
            log.LogDebug("{Connection} {Method} refused: {Reason}", connection, method, e.Message);
        }
        else
        {
            log.LogError(e, "{Connection} {Method} failed", connection, method);
        }
    }

    private void Summarize(string connection, (int Count, string Last) held)
    {
        if (held.Count > 0)
        {
            log.LogInformation("{Connection}: {Count} more refused or failed calls not logged, the last {Last}", connection, held.Count, held.Last);
        }
    }
}
