/*
 * Tests NodeRoomBudget by itself, without a node. A table of single takes covers the edges of the
 * limit, then eight workers take and give back at once while the highest count seen is recorded.
 * Afterwards the budget's own count must equal what the workers still hold.
 */
using Quorve.Server;

namespace Quorve.Realtime.Tests;

/// <summary>The node's room byte counter: what it takes at its edges, and that rooms growing at once never take it past its budget.</summary>
public sealed class NodeRoomBudgetCounterTests
{
    private static NodeRoomBudget Budget(long max) => new(Microsoft.Extensions.Options.Options.Create(new ServiceOptions { MaxNodeRoomBytes = max }));

    public static TheoryData<long, long, bool> Takes => new()
    {
        // kept already, asked for, taken
        { 0, 1000, true },
        { 400, 600, true },
        { 400, 601, false },
        { 999, 0, true },
        // A spent node takes not even an empty room.
        { 1000, 0, false },
        { 0, 1001, false },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void A_take_fits_in_what_is_left_and_a_refused_one_takes_nothing(long kept, long asked, bool taken)
    {
        NodeRoomBudget budget = Budget(1000);
        // Brings the budget to the row's starting point. With kept at 0 this is itself an empty
        // take, which an unspent budget accepts.
        Assert.True(budget.TryTake(kept));

        Assert.Equal(taken, budget.TryTake(asked));
        // For 400 kept, asking 600 ends at exactly 1000, while asking 601 is refused and leaves
        // 400, not a partial take.
        Assert.Equal(taken ? kept + asked : kept, budget.Kept);
    }

    [Fact]
    public void Rooms_growing_and_shrinking_at_once_never_take_the_node_past_its_budget_and_it_adds_up()
    {
        const long Max = 50_000;
        NodeRoomBudget budget = Budget(Max);
        long seenMax = 0;
        long net = 0;
        Parallel.For(0, 8, worker =>
        {
            // Seeding with the worker's number gives each worker the same sequence of sizes on
            // each run; only the interleaving varies.
            var random = new Random(worker);
            long mine = 0;
            for (int i = 0; i < 50_000; i++)
            {
                long bytes = random.Next(1, 400);
                if (budget.TryTake(bytes))
                {
                    mine += bytes;
                    InterlockedMax(ref seenMax, budget.Kept);
                }

                if (mine > 0 && random.Next(3) == 0)
                {
                    // Capped at what this worker holds, since giving back more would make the
                    // final sum meaningless.
                    long back = Math.Min(mine, random.Next(1, 400));
                    budget.Give(back);
                    mine -= back;
                }
            }

            Interlocked.Add(ref net, mine);
        });

        // The lower bound of 1 shows that at least one take succeeded and was seen.
        Assert.InRange(seenMax, 1, Max);
        Assert.Equal(net, budget.Kept);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If target was 10 and value is 20, but
    /// another thread stores 15 first, the exchange fails and is retried against 15; had it stored
    /// 25, the loop would end.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        long seen = Interlocked.Read(ref target);
        while (value > seen)
        {
            long was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen)
            {
                return;
            }

            seen = was;
        }
    }
}
