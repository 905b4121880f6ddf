namespace Tarmac.Game.Tests.Spline;

/// <summary>
/// The former's indexed look-ups and the distances its pass carries from node to node against the plain
/// search and walk, bit for bit, on seeded roads: long ones, loops, and lists that name a node twice or hold a gap.
/// </summary>
public class NodeIndexTests
{
    public static TheoryData<int, bool, string> Roads => new()
    {
        { 2, false, "" }, { 40, false, "" }, { 300, true, "" }, { 2000, false, "" },
        { 50, false, "twice" }, { 50, true, "twice" }, { 50, false, "gap" },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Indexes_and_distances_equal_the_plain_search_and_walk(int count, bool loop, string oddity)
    {
        var rng = new Random(count * 7 + (loop ? 1 : 0) + oddity.Length);
        var points = new Vec3[count];
        Vec3 p = Vec3.Zero;
        for (int i = 0; i < count; i++)
        {
            p += new Vec3((float)rng.NextDouble() * 8f - 4f, (float)rng.NextDouble() * 2f - 1f, 3f + (float)rng.NextDouble() * 9f);
            points[i] = p;
        }
        var (host, former) = SplineFixture.Play(points, f =>
        {
            f.Loop = loop;
            if (oddity == "twice") f.Nodes.Insert(count / 2, f.Nodes[count / 3]);
        });
        using (host)
        {
            if (oddity == "gap") former.Nodes[count / 2].SceneObject.SetParent(null, false);   // one no longer under its former
            host.Frame(1f / 60f);
            former.RecalculateValues();
            List<SplineNode> nodes = [.. former.Nodes.Where(n => n != null)];
            float[] carried = [.. nodes.Select(n => n.DistanceFromStart)];
            var mismatches = new List<string>();
            for (int i = 0; i < nodes.Count; i++)
            {
                SplineNode n = nodes[i];
                if (n.SplineFormer == null) continue;
                Assert.Equal(former.Nodes.IndexOf(n), n.Number);
                if (n.SceneObject.Parent is { } parent)
                    Assert.Equal(Enumerable.Range(0, parent.ChildCount).First(k => parent.GetChild(k) == n.SceneObject), n.SceneObject.SiblingIndex);
                // Outside the pass the node walks from the start itself.
                float walked = n.RecalculateDistanceFromStart();
                if (BitConverter.SingleToInt32Bits(walked) != BitConverter.SingleToInt32Bits(carried[i])) mismatches.Add($"node {i}: carried {carried[i]:R}, walked {walked:R}");
            }
            Assert.Empty(mismatches);
            Assert.True(former.RecalculateSplineLength() > 0f);
        }
    }
}
