/*
 * Tests how a SplineFormer repairs its settings, finds the span for a position, samples points,
 * measures length and gathers rebuild requests. Most tests open a small straight road through
 * Play, whose opening already repairs and measures the spline, so they can assert without running
 * a frame. The rebuild test steps frames by hand, and the export test goes through a scene file
 * with Edit.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Spline;

public class SplineFormerTests
{
    /// <summary>
    /// An open road needs two nodes. A loop gets four, the last lying on the first to close the
    /// ring.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void Empty_former_is_repaired_with_nodes_five_apart(bool loop, int expected)
    {
        var (host, former) = Play([], f => f.Loop = loop);
        using (host)
        {
            Assert.Equal(expected, former.Nodes.Count);
            Assert.Equal(Vec3.Zero, former.Nodes[0].SceneObject.Position);
            Assert.Equal(new Vec3(0, 0, 5), former.Nodes[1].SceneObject.Position);
            if (loop)
            {
                Assert.Equal(new Vec3(-5, 0, 0), former.Nodes[2].SceneObject.Position);
                Assert.Equal(former.Nodes[0].SceneObject.Position, former.Nodes[3].SceneObject.Position);
            }
            // Filling an empty list must not be logged as a removal.
            Assert.DoesNotContain(host.Log.Recent, m => m.StartsWith("Removed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Repair_resets_a_short_loft_direction_and_raises_tiny_scales()
    {
        // A direction only 0.1 long is replaced by +Z. Scale parts of 0 and -1 rise to 0.001,
        // while the valid 2 is kept.
        var (host, former) = Play(Line(0, 5), f => { f.LoftDirection = new Vec3(0.1f, 0, 0); f.SegmentScale = new Vec3(0, -1, 2); });
        using (host)
        {
            Assert.Equal(new Vec3(0, 0, 1), former.LoftDirection);
            Assert.Equal(new Vec3(0.001f, 0.001f, 2), former.SegmentScale);
        }
    }

    /// <summary>
    /// The road is 10 long with spans of 5: 0.25 is distance 2.5, halfway along span 0. Input is
    /// not clamped, so -0.5 is distance -5 and gives t = -1 on span 0. At 1 the index is the last
    /// node, where no span begins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(1f, 2, 1f)]
    [InlineData(0.5f, 1, 0f)] // a distance equal to a node's distance from start falls into the span that begins there
    [InlineData(0.25f, 0, 0.5f)]
    [InlineData(-0.5f, 0, -1f)]
    public void Span_lookup(float fullT, int index, float t)
    {
        var (host, former) = Play(Line(0, 5, 10));
        using (host)
        {
            float u = former.GetNodeT(fullT, out int i);
            Assert.Equal(index, i);
            Assert.Equal(t, u, 5);
        }
    }

    [Theory]
    [InlineData(false, 1, 2)]
    [InlineData(true, 3, 0)]
    public void Span_selection_at_the_end(bool loop, int start, int end)
    {
        var (host, former) = Play(Line(0, 5, 10, 15), f => f.Loop = loop);
        using (host)
        {
            float u = former.GetNodeT(1f, out int index);
            Assert.Equal(former.Nodes.Count - 1, index);
            // The last node's index starts no span on an open road, so SelectSpan steps it back to
            // 2 and returns nodes 2 and 3. On a loop the index stays and the end wraps to node 0.
            former.SelectSpan(ref index, out SplineNode a, out SplineNode b);
            int expectStart = loop ? former.Nodes.Count - 1 : former.Nodes.Count - 2;
            Assert.Equal(expectStart, index);
            // The open row's start and end are one below the nodes compared here: 1 and 2 stand
            // for nodes 2 and 3.
            Assert.Same(former.Nodes[loop ? start : start + 1], a);
            Assert.Same(former.Nodes[loop ? end : end + 1], b);
            Assert.Equal(1f, u);
        }
    }

    [Fact]
    public void Sampling_ends_on_the_nodes_in_world_space()
    {
        var (host, former) = Play([new Vec3(0, 0, 0), new Vec3(4, 0, 6), new Vec3(0, 1, 12)]);
        using (host)
        {
            former.SceneObject.Position = new Vec3(10, 0, 0);
            former.SceneObject.Rotation = Mathx.Euler(0, 90, 0);
            // Moving the road leaves earlier results stale, so a rebuild is requested and carried
            // out here instead of waiting for a frame.
            former.InvalidateMesh();
            former.TryToRebuildMesh();
            Assert.Empty(former.GetSplinePoints(0));
            Vec3[] one = former.GetSplinePoints(1);
            Assert.True(Vec3.Distance(former.Nodes[0].SceneObject.Position, one[0]) < 1e-4f);
            // Both ends are included, so nine points span the road from first node to last; a
            // single point is the start.
            Vec3[] pts = former.GetSplinePoints(9);
            Assert.Equal(9, pts.Length);
            Assert.True(Vec3.Distance(former.Nodes[0].SceneObject.Position, pts[0]) < 1e-4f);
            Assert.True(Vec3.Distance(former.Nodes[2].SceneObject.Position, pts[^1]) < 1e-4f);
            Assert.All(pts, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
            Assert.Throws<ArgumentOutOfRangeException>(() => former.GetSplinePoints(-1));
        }
    }

    [Fact]
    public void Length_of_one_node_is_zero_and_not_stored()
    {
        var (host, former) = Play(Line(0, 5));
        using (host)
        {
            float before = former.SplineLength;
            Assert.Equal(5f, before, 5);
            former.Nodes.RemoveAt(1);
            // With one node left the call returns 0 but leaves the stored length at 5, so the two
            // can differ.
            Assert.Equal(0f, former.RecalculateSplineLength());
            Assert.Equal(before, former.SplineLength);
        }
    }

    [Fact]
    public void Adding_after_a_node_of_another_former_fails_out_of_range()
    {
        var (host, former) = Play(Line(0, 5));
        var (host2, other) = Play(Line(0, 5));
        using (host)
        using (host2)
            Assert.Throws<ArgumentOutOfRangeException>(() => former.AddNodeImmediately(other.Nodes[0]));
    }

    [Fact]
    public void Requests_in_one_frame_lead_to_one_rebuild()
    {
        var (host, former) = Play(Line(0, 5, 10), display: true, configure: f => f.SegmentsNumber = 4);
        using (host)
        {
            // Settles the opening build first, so that the count below covers only the new
            // requests.
            host.Frame(1 / 60f);
            int before = former.RebuildCount;
            for (int i = 0; i < 5; i++) former.InvalidateMesh();
            // Adding a node also asks for a rebuild, and it shares the one that the five calls
            // before it asked for.
            former.AddNewNode();
            host.Frame(1 / 60f);
            Assert.Equal(before + 1, former.RebuildCount);
            Assert.Equal(4, former.Nodes.Count);
            // A frame without new requests must not rebuild again.
            host.Frame(1 / 60f);
            Assert.Equal(before + 1, former.RebuildCount);
        }
    }

    [Fact]
    public void Export_settings_and_the_running_number_survive_a_save_and_load()
    {
        // All name parts but the number are off, so the name is the bare counter.
        var (host, scene, former, path) = Edit(", \"ExportOptions\": { \"ExtendedNaming\": true, \"AddObjectName\": false, \"AddLoftingGroupIndex\": false, \"CustomName\": \"\", \"AddAutoIncrementNumber\": true }");
        using (host)
        {
            LoftingGroup g = former.FirstGroup;
            Assert.Equal("1", former.ExportOptions!.GetName(former, g));
            // Asking for a name has a side effect: it advances the counter, even when nothing is
            // exported.
            Assert.Equal("2", former.ExportOptions.GetName(former, g));
            SceneWriter.SaveScene(scene, path);
            Scene again = host.Scenes.LoadFile(path, editing: true);
            SplineFormer reloaded = again.FindComponent<SplineFormer>()!;
            // The counter is saved with the scene, so numbering goes on at 3 and does not repeat
            // earlier names.
            Assert.Equal("3", reloaded.ExportOptions!.GetName(reloaded, reloaded.FirstGroup));
            Assert.Equal(3, reloaded.Nodes.Count);
        }
    }
}
