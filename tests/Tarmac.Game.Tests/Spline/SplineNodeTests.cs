/*
 * Checks where spline nodes put their handles, and how nodes are numbered, split and dropped from
 * their former. Each test gets a host and a former from Play, reads the nodes the former built at
 * creation, and disposes the host when done. Tests that change a node or a mode afterwards must
 * ask for new values, through RecalculateValues, a mesh rebuild or a frame, before they assert.
 * Handles are compared as points in the same space as LocalPosition, so a handle equal to that
 * position has no length.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Spline;

public class SplineNodeTests
{
    [Fact]
    public void Clamp_two_node_spline_is_a_straight_segment()
    {
        // The offset (3, 0, 4) has length 5, so the node distance, the spline length and the end
        // node's distance from the start must all be 5.
        var (host, former) = Play([new Vec3(0, 0, 0), new Vec3(3, 0, 4)]);
        using (host)
        {
            SplineNode a = former.Nodes[0], b = former.Nodes[1];
            Assert.Equal(a.LocalPosition, a.LeftP);
            Assert.Equal(a.LocalPosition, a.RightP);
            Assert.Equal(b.LocalPosition, b.LeftP);
            Assert.Equal(b.LocalPosition, b.RightP);
            Assert.Equal(5f, a.DistanceToNext, 5);
            Assert.Equal(5f, former.SplineLength, 5);
            Assert.Equal(5f, b.DistanceFromStart, 5);
        }
    }

    [Fact]
    public void Balanced_end_handles_creep_towards_thirds_of_the_chord()
    {
        var (host, former) = Play([new Vec3(0, 0, 0), new Vec3(1, 0, 0)], f => f.EndTangentsMode = EndTangentsModes.Balanced);
        using (host)
        {
            // The rebuild at creation is the first one.
            Assert.Equal(0.25f, former.Nodes[0].RightP.X, 6);
            // 0.625 is the midpoint of the right handle at 0.25 and the end node at 1. The limits
            // below keep the same relation: 1/3 is half of 2/3, and 2/3 is midway between 1/3 and
            // 1.
            Assert.Equal(0.625f, former.Nodes[1].LeftP.X, 6);
            float right = 0.25f, left = 0.625f;
            for (int i = 0; i < 5; i++)
            {
                // One more rebuild per pass. The asserts are strict, so each rebuild must move
                // both handles on from their last place without reaching the third.
                former.InvalidateMesh();
                former.TryToRebuildMesh();
                float r = former.Nodes[0].RightP.X, l = former.Nodes[1].LeftP.X;
                Assert.True(r > right && r < 1f / 3f, $"right handle {r}");
                Assert.True(l > left && l < 2f / 3f, $"left handle {l}");
                right = r;
                left = l;
            }
            // The first node's outer handle has no neighbour to lean towards and stays on the
            // node.
            Assert.Equal(former.Nodes[0].LocalPosition, former.Nodes[0].LeftP);
        }
    }

    [Theory]
    [InlineData(SplineTangentGuidesMode.Auto, 0f, 0.25f)]
    [InlineData(SplineTangentGuidesMode.Manual, 0f, 1f)]
    [InlineData(SplineTangentGuidesMode.Manual, 0.5f, 1f)]
    public void Interior_handles_follow_the_neighbour_chord(SplineTangentGuidesMode mode, float leftK, float rightK)
    {
        var (host, former) = Play([new Vec3(0, 0, 0), new Vec3(4, 0, 3), new Vec3(4, 0, 10)], f => { });
        using (host)
        {
            SplineNode mid = former.Nodes[1];
            mid.TangentGuidesMode = mode;
            // The Auto row sets 0 here yet expects 0.25, which shows that Auto ignores the
            // coefficient. The right coefficient is never set, so the Manual rows expect 1 without
            // it.
            mid.LeftPCoefficient = leftK;
            former.RecalculateValues();
            Vec3 p = mid.LocalPosition, l = new(0, 0, 0), r = new(4, 0, 10);
            float kLeft = mode == SplineTangentGuidesMode.Manual ? leftK : 0.25f;
            // The handle runs parallel to the chord between the neighbours, as long as the
            // distance to its own neighbour times the coefficient. With Auto, the chord (4, 0, 10)
            // is about 10.77 long and the right neighbour 7 away, so the handle lies near (4.65,
            // 0, 4.62); on the left, 5 away, near (3.54, 0, 1.84).
            Vec3 expectRight = p + (r - l) * Vec3.Distance(r, p) / Vec3.Distance(r, l) * rightK;
            Vec3 expectLeft = p + (l - r) * Vec3.Distance(l, p) / Vec3.Distance(l, r) * kLeft;
            Assert.True(Vec3.Distance(expectRight, mid.RightP) < 1e-5f, $"{mid.RightP} vs {expectRight}");
            Assert.True(Vec3.Distance(expectLeft, mid.LeftP) < 1e-5f, $"{mid.LeftP} vs {expectLeft}");
        }
    }

    [Fact]
    public void Loop_start_and_end_share_a_handle_direction_from_the_first_rebuild()
    {
        // The first and last nodes share one position, so the loop closes there. Their outer
        // neighbours (-90, 2, 90) and (90, 2, 90) differ only in x, which makes the chord (180, 0,
        // 0).
        var (host, former) = Play([new(0, 0, 0), new(90, 2, 90), new(0, 0, 180), new(-90, 2, 90), new(0, 0, 0)], f => f.Loop = true);
        using (host)
        {
            SplineNode start = former.Nodes[0], end = former.Nodes[4];
            // Both use the chord from the end node's left neighbour to the start node's right neighbour: +x.
            Assert.True(Vec3.Distance(Vec3.Normalize(start.RightP - start.LocalPosition), Vec3.UnitX) < 1e-5f, $"{start.RightP}");
            Assert.True(Vec3.Distance(Vec3.Normalize(end.LeftP - end.LocalPosition), -Vec3.UnitX) < 1e-5f, $"{end.LeftP}");
            Assert.Equal(start.RightP, end.RightP);
        }
    }

    [Fact]
    public void Coinciding_neighbours_leave_the_handle_on_the_node()
    {
        // Both neighbours of the middle node sit at the origin, so the chord has no length and no
        // direction. Dividing by it would give NaN, which would then spread into the spline
        // length.
        var (host, former) = Play([new Vec3(0, 0, 0), new Vec3(2, 0, 3), new Vec3(0, 0, 0)]);
        using (host)
        {
            SplineNode mid = former.Nodes[1];
            Assert.Equal(mid.LocalPosition, mid.RightP);
            Assert.Equal(mid.LocalPosition, mid.LeftP);
            Assert.True(float.IsFinite(former.SplineLength));
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Unknown_end_mode_raises_from_the_open_end_handles(bool loop, bool raises)
    {
        var (host, former) = Play(Line(0, 5, 10, 15), f => f.Loop = loop);
        using (host)
        {
            // A C# enum cast isn't range-checked, so 7 reaches the handle calculation. A loop has
            // no open ends and never consults the mode, hence no exception there.
            former.EndTangentsMode = (EndTangentsModes)7;
            Exception? e = Record.Exception(former.RecalculateValues);
            if (raises) Assert.IsType<ArgumentOutOfRangeException>(e);
            else Assert.Null(e);
        }
    }

    [Fact]
    public void Inserted_node_renumbers_and_renames_the_ones_after_it()
    {
        var (host, former) = Play(Line(0, 5, 10));
        using (host)
        {
            // Taken before the insertion, so the same object can be followed from index 2 to 3.
            SplineNode third = former.Nodes[2];
            former.AddNodeImmediately(former.Nodes[1]);
            former.RecalculateValues();
            Assert.Equal(3, third.Number);
            Assert.Equal("node3", third.SceneObject.Name);
            Assert.Equal(3, third.SceneObject.SiblingIndex);
            Assert.Equal(["node0", "node1", "node2", "node3"], former.SceneObject.Children.Select(c => c.Name));
        }
    }

    [Theory]
    [InlineData(0, EndTangentsModes.Clamp)]
    [InlineData(1, EndTangentsModes.Clamp)]
    [InlineData(1, EndTangentsModes.Balanced)]
    public void Split_spreads_the_new_node_and_the_split_one_along_their_handles(int index, EndTangentsModes mode)
    {
        var (host, former) = Play(Line(0, 5, 10), f => f.EndTangentsMode = mode);
        using (host)
        {
            SplineNode node = former.Nodes[index];
            // Read before the split, which moves this node. The handles are kept as offsets
            // because the expected places are measured from the old position.
            Vec3 before = node.SceneObject.Position, left = node.LeftP - node.LocalPosition, right = node.RightP - node.LocalPosition;
            node.Split();
            // The new node takes over the old index and the split one moves up by one.
            SplineNode added = former.Nodes[index];
            Assert.Equal(index + 1, former.Nodes.IndexOf(node));
            // One unit along the handle, or no move for a handle of no length, whose normalization
            // would give NaN.
            Vec3 Spread(Vec3 d) => d.Length() < 1e-5f ? Vec3.Zero : Vec3.Normalize(d) * 1f;
            Assert.True(Vec3.Distance(before + Spread(left), added.SceneObject.Position) < 1e-5f);
            Assert.True(Vec3.Distance(before + Spread(right), node.SceneObject.Position) < 1e-5f);
            // The first node's left handle lies on the node, so the new node stays exactly where
            // the split one was.
            if (index == 0) Assert.Equal(before, added.SceneObject.Position);
        }
    }

    [Fact]
    public void Node_that_left_its_former_removes_itself_and_the_former_logs_it()
    {
        var (host, former) = Play(Line(0, 5, 10));
        using (host)
        {
            SplineNode stray = former.Nodes[1];
            stray.SplineFormer = null;
            former.InvalidateMesh();
            // The frame runs the invalidated rebuild, in which the former drops the node that no
            // longer points to it.
            host.Frame(1 / 60f);
            Assert.Equal(2, former.Nodes.Count);
            Assert.Contains("Removed: 1 nodes", host.Log.Recent);
            // Its next refresh sees no former: the object goes at once.
            stray.RefreshNode();
            Assert.True(stray.SceneObject.IsDestroyed);
        }
    }
}
