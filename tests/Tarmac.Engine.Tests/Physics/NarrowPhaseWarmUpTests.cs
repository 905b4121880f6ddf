
/*
 * Steps the warm-up's world by hand and records which moving bodies touch their still partners,
 * then checks that the warm-up's own task completes.
 */
namespace Tarmac.Engine.Tests.Physics;

public sealed class NarrowPhaseWarmUpTests
{
    [Fact]
    public async Task Every_pair_of_the_warm_up_really_meets_so_its_contact_code_is_compiled()
    {
        var (world, pairs) = NarrowPhaseWarmUp.Build();
        Assert.Equal(2 * 3 * 4, pairs.Count);
        var met = new bool[pairs.Count];
        for (int i = 0; i < NarrowPhaseWarmUp.Steps; i++)
        {
            world.Step(1f / 50f, multiThread: false);
            // Contacts are sampled after each step and accumulated, so a pair that touches briefly
            // and parts still counts; the still body may be on either side of the arbiter.
            for (int p = 0; p < pairs.Count; p++)
                foreach (Jitter2.Dynamics.Arbiter a in pairs[p].Moving.Contacts)
                    met[p] |= a.Body1 == pairs[p].Still || a.Body2 == pairs[p].Still;
        }
        // A pair that never touched (missed, or passed through) compiled nothing for its two kinds.
        Assert.All(Enumerable.Range(0, pairs.Count), p => Assert.True(met[p], $"pair {p} never touched"));
        // A warm-up that hangs fails here with a timeout, and one that throws rethrows here.
        await NarrowPhaseWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(NarrowPhaseWarmUp.Start(), NarrowPhaseWarmUp.Start());
    }
}
