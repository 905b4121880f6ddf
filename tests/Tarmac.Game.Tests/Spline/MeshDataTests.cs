/*
 * Checks mesh joining, normals, seam welding, export names and two components that drive a road
 * from frame to frame. The first tests work on bare ManagedMesh arrays. The others open a road
 * through Play, because the methods under test belong to a former or need a running scene, and
 * dispose the host at the end. Where a component does its work during a frame, the test must call
 * host.Frame before it reads the result.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Spline;

public class MeshDataTests
{
    /// <summary>
    /// A unit square at height z, shared by the combining and welding tests. The winding 3, 1, 0
    /// gives a cross product along -Z although the stored normals say +Z, so recalculating them
    /// would flip them.
    /// </summary>
    private static ManagedMesh Quad(float z = 0f) => new()
    {
        vertices = [new(0, 0, z), new(1, 0, z), new(1, 1, z), new(0, 1, z)],
        triangles = [3, 1, 0, 3, 2, 1],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        normals = [Vec3.UnitZ, Vec3.UnitZ, Vec3.UnitZ, Vec3.UnitZ],
        tangents = [Vec4.UnitX, Vec4.UnitX, Vec4.UnitX, Vec4.UnitX],
    };

    [Fact]
    public void Combining_offsets_each_array_and_the_triangle_indices()
    {
        ManagedMesh c = ManagedMesh.Combine([Quad(), Quad(1)]);
        Assert.Equal(8, c.vertices!.Length);
        // The second quad's indices are raised by the four vertices before it: 3, 1, 0 becomes 7,
        // 5, 4.
        Assert.Equal([3, 1, 0, 3, 2, 1, 7, 5, 4, 7, 6, 5], c.triangles!);
        Assert.Equal(new Vec3(0, 0, 1), c.vertices[4]);
        // Combining fills the arrays but leaves this count at zero, so the size must be read from
        // the array length.
        Assert.Equal(0, c.vertexCount);
        ManagedMesh none = ManagedMesh.Combine([]);
        Assert.Empty(none.vertices!);
        Assert.Empty(none.triangles!);
        Assert.Empty(none.uv!);
        Assert.Empty(none.normals!);
        Assert.Empty(none.tangents!);
    }

    [Fact]
    public void Flat_normals_are_not_averaged_the_last_triangle_wins()
    {
        // Two triangles folded along the shared edge 1-3.
        var m = new ManagedMesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 1), new(0, 1, 0)],
            triangles = [3, 1, 0, 3, 2, 1],
            normals = new Vec3[4],
        };
        m.RecalculateNormals();
        // Vertices 1 and 3 belong to both triangles and take the second one's normal, (1, 1, -1)
        // normalised. Vertex 0 is only in the first, which faces (0, 0, -1).
        Vec3 second = Vec3.Normalize(Vec3.Cross(m.vertices[2] - m.vertices[3], m.vertices[1] - m.vertices[3]));
        Assert.Equal(second, m.normals[1]);
        Assert.Equal(second, m.normals[3]);
        Assert.Equal(new Vec3(0, 0, -1), m.normals[0]);
    }

    [Theory]
    [InlineData(0.0099f, true, false, true, false)]
    [InlineData(0.01f, true, true, false, false)] // exactly the distance apart: not within reach
    [InlineData(0.005f, false, true, false, true)]
    [InlineData(0.005f, true, true, true, true)]
    public void Seam_welding_is_strict_and_weld_and_smooth_act_apart(float gap, bool weld, bool smooth, bool moved, bool smoothed)
    {
        var (host, former) = Play(Line(0, 5));
        using (host)
        {
            var group = new LoftingGroup { Weld = weld, SmoothNormals = smooth, WeldingDistance = 0.01f };
            ManagedMesh a = Quad(), b = Quad(gap);
            // Normal 0 leans 45 degrees from its partner in a, so smoothing has something to
            // change; normal 3 points exactly opposite to its partner.
            b.normals = [Vec3.Normalize(new Vec3(1, 0, 1)), Vec3.UnitZ, Vec3.UnitZ, -Vec3.UnitZ];
            Vec3 before = b.vertices![0];
            former.WeldAndSmooth(group, a, b);
            Assert.Equal(moved ? a.vertices![0] : before, b.vertices[0]);
            Assert.Equal(smoothed, a.normals![0] != Vec3.UnitZ);
            if (smoothed) Assert.Equal(a.normals[0], b.normals[0]);
            // Facing apart: left as they were.
            Assert.Equal(-Vec3.UnitZ, b.normals[3]);
            Assert.Equal(Vec3.UnitZ, a.normals[3]);
        }
    }

    [Fact]
    public void A_later_vertex_within_reach_of_several_ends_on_the_last()
    {
        var (host, former) = Play(Line(0, 5));
        using (host)
        {
            var group = new LoftingGroup { WeldingDistance = 0.01f };
            var a = new ManagedMesh { vertices = [new(0, 0, 0), new(0.008f, 0, 0), new(0.016f, 0, 0)] };
            var b = new ManagedMesh { vertices = [new(0.004f, 0, 0)] };
            // The last step works only because reach is measured from the moved position: a2 is
            // 0.012 from where b started, but 0.008 from a1.
            former.WeldAndSmooth(group, a, b);
            // Moved onto a0, then a1 (within reach of a0's spot), then a2 (within reach of a1).
            Assert.Equal(a.vertices[2], b.vertices[0]);
        }
    }

    /// <summary>
    /// Without extended naming the custom text "x" is ignored and the fixed form is used. With it,
    /// the enabled parts are joined by single spaces, a slash becomes an underscore, a colon stays,
    /// and all parts off gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "x", false, false, "Road Lg#0 result")]
    [InlineData(true, false, false, "", false, false, "")]
    [InlineData(true, false, false, "a/b", false, false, "a_b")]
    [InlineData(true, true, true, "result", false, false, "Road Lg#0 result")]
    [InlineData(true, true, false, "my:road", false, true, "Road my:road 1")]
    public void Export_names(bool extended, bool objectName, bool index, string custom, bool date, bool number, string expected)
    {
        var (host, former) = Play(Line(0, 5));
        using (host)
        {
            former.ExportOptions = new ExportOptionsContainer
            {
                ExtendedNaming = extended,
                AddObjectName = objectName,
                AddLoftingGroupIndex = index,
                CustomName = custom,
                AddDateTime = date,
                AddAutoIncrementNumber = number,
            };
            Assert.Equal(expected, former.ExportOptions.GetName(former, former.FirstGroup));
            // This group is not in the former's list, so its index is written as -1.
            Assert.Equal("Road Lg#-1 result", new ExportOptionsContainer().GetName(former, new LoftingGroup()));
        }
    }

    [Fact]
    public void Procedural_layout_keeps_the_wanted_node_count_on_a_sine()
    {
        // Starts with eight nodes so that the component has to remove some to reach its four.
        var (host, former) = Play(Line(0, 1, 2, 3, 4, 5, 6, 7), configure: f => f.SceneObject.AddComponent(new ProceduralSpline()));
        using (host)
        {
            host.Frame(1 / 60f);
            Assert.Equal(4, former.Nodes.Count);
            for (int k = 0; k < 4; k++)
            {
                // Nodes advance by an eighth of a turn: k = 2 gives a = 1.571, so x = 5 and z =
                // 7.854.
                float a = k * MathF.PI * 0.25f;
                Assert.True(Vec3.Distance(new Vec3(5 * MathF.Sin(a), 0, a * 5), former.Nodes[k].SceneObject.Position) < 1e-5f);
            }
            host.Frame(1 / 60f);
            // The surplus nodes' scene objects must be gone as well, not just their list entries.
            Assert.Equal(4, former.SceneObject.ChildCount);
            // Setting the number lays the nodes out at once; no frame runs before the checks.
            former.GetComponent<ProceduralSpline>()!.NodesNumber = 6;
            Assert.Equal(6, former.Nodes.Count);
            Assert.True(Vec3.Distance(new Vec3(5 * MathF.Sin(1.25f * MathF.PI), 0, 1.25f * MathF.PI * 5), former.Nodes[5].SceneObject.Position) < 1e-4f);
        }
    }

    [Fact]
    public void Randomizer_rolls_with_level_time_and_rebuilds_every_frame()
    {
        var (host, former) = Play(Line(0, 10), display: true, configure: f => { f.SegmentsNumber = 4; f.SceneObject.AddComponent(new Randomizer()); });
        using (host)
        {
            host.Frame(0f);
            Assert.Equal(0f, former.LoftAngle);
            // Read after the first frame, so the build made on opening is not counted.
            int before = former.RebuildCount;
            for (int i = 0; i < 5; i++) host.Frame(0.25f);
            Assert.Equal(before + 5, former.RebuildCount);
            // Five frames of 0.25 s make 1.25 s of level time, and sin(1.25) * 180 is about 170.8
            // degrees.
            Assert.Equal(MathF.Sin(1.25f) * 180f, former.LoftAngle, 2);
        }
    }
}
