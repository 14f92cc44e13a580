/*
 * Checks how a plan is chosen and used up, without a server: Set and SetPrefix register plans,
 * Take returns the match and spends one use of it, Peek returns it without spending, and null
 * means that no plan applies.
 */
using LocalServices.Peers;

namespace LocalServices.Tests.Peers;

public sealed class FaultPlansTests
{
    /// <summary>
    /// Three separate instances, so that Assert.Same can tell which registration was matched.
    /// </summary>
    private static readonly FaultPlan A = FaultPlan.Answer(500);
    private static readonly FaultPlan B = FaultPlan.Answer(501);
    private static readonly FaultPlan C = FaultPlan.Answer(502);

    [Fact]
    public void Exact_beats_prefix_and_a_longer_prefix_beats_a_shorter_one()
    {
        var plans = new FaultPlans();
        plans.SetPrefix("/", A);
        plans.SetPrefix("/files/", B);
        plans.Set("/files/x.bin", C);

        Assert.Same(C, plans.Take("/files/x.bin"));
        Assert.Same(B, plans.Take("/files/y.bin"));
        Assert.Same(A, plans.Take("/other"));
        // An exact plan does not act as a prefix: this longer path misses /files/x.bin and falls
        // back to /files/.
        Assert.Same(B, plans.Peek("/files/x.bin/more"));

        plans.ClearPrefix("/");
        Assert.Null(plans.Take("/other"));
        plans.ClearAll();
        Assert.True(plans.IsEmpty);
    }

    [Fact]
    public void A_counted_plan_applies_that_many_times_and_peeking_does_not_count()
    {
        var plans = new FaultPlans();
        plans.Set("/a", A, times: 2);
        Assert.Same(A, plans.Peek("/a"));
        Assert.Same(A, plans.Take("/a"));
        Assert.Same(A, plans.Take("/a"));
        Assert.Null(plans.Take("/a"));

        plans.SetPrefix("/p/", B, times: 1);
        Assert.Same(B, plans.Take("/p/1"));
        Assert.Null(plans.Take("/p/2"));
        Assert.True(plans.IsEmpty);

        // A count of zero is refused with an exception, not taken as "no plan".
        Assert.Throws<ArgumentOutOfRangeException>(() => plans.Set("/a", A, times: 0));
    }

    [Fact]
    public void Setting_a_path_again_replaces_its_plan()
    {
        var plans = new FaultPlans();
        plans.Set("/a", A, times: 1);
        // The new plan replaces the count as well: B has none, so it still applies on the second
        // Take.
        plans.Set("/a", B);
        Assert.Same(B, plans.Take("/a"));
        Assert.Same(B, plans.Take("/a"));
    }

    [Fact]
    public async Task A_counted_plan_is_taken_exactly_its_count_under_contention()
    {
        var plans = new FaultPlans();
        plans.Set("/a", A, times: 1000);
        int taken = 0;
        // Eight tasks make 4,000 attempts for 1,000 uses, so they compete for the last ones; a
        // lost or doubled decrement would change the total.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                if (plans.Take("/a") is not null) Interlocked.Increment(ref taken);
            }
        })));
        Assert.Equal(1000, taken);
    }
}
