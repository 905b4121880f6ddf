/*
 * Tests how a segment mesh is repeated and bent along a spline to make a road. Most tests use the
 * fixture's Play to open a scene with a given node layout, adjust the SplineFormer and its first
 * LoftingGroup in the configure callback, and inspect the group's ResultMesh. The vertices of
 * segment k stand together in the result, starting at k times the segment's vertex count, and many
 * index sums here depend on that. A seeded comparison checks the fast rebuild against a slower
 * reference. The last class follows the result into physics through a ray cast.
 */
using Tarmac.Bench;
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Spline;

public class LoftingTests
{
    /// <summary>
    /// Keeps each mesh it is handed, nulls included, so a test can check the order of the calls and
    /// not just the final mesh.
    /// </summary>
    private sealed class Receiver : Component, IMeshReceiver
    {
        public readonly List<Mesh?> Received = [];
        public Mesh? CurrentMesh { get; private set; }
        public void SetMesh(Mesh? mesh) { Received.Add(mesh); CurrentMesh = mesh; }
    }

    /// <summary>
    /// The count is the interval's share of the segments, raised to at least 1 and then held to the
    /// vertex budget. 8 segments over 0.25 to 0.75 give 4. 5 over a tenth give 0.5, cut to 0 and
    /// raised to 1. 65535 / 50 is 1310.7, cut to 1310 segments of 50 vertices, 65,500 in all.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 8, 8)]
    [InlineData(0.25f, 0.75f, 8, 4)]
    [InlineData(0f, 0.1f, 5, 1)]   // the interval share truncates to 0, the group raises it to 1
    [InlineData(0f, 1f, 0, 1)]
    [InlineData(0f, 1f, 5000, 1310)] // 65535 / 50 vertices
    public void Segment_count_follows_the_interval_and_the_vertex_budget(float start, float end, int segments, int expected)
    {
        var (host, former) = Play(Line(0, 10, 20), display: true, configure: f =>
        {
            f.SegmentsNumber = segments;
            f.FirstGroup.StartPosition = start;
            f.FirstGroup.EndPosition = end;
        });
        using (host)
        {
            LoftingGroup g = former.FirstGroup;
            Assert.Equal(expected, g.ActiveSegmentsNumber);
            Assert.Equal(expected, g.ResultSegments!.Length);
            Assert.Equal(expected * 50, g.ResultMesh!.VertexCount);
            Assert.Same(g.ResultMesh, g.MeshFilter!.Mesh);
        }
    }

    [Fact]
    public void Interval_is_clamped_when_validity_is_asked()
    {
        var g = new LoftingGroup { SegmentMesh = RoadMeshes.RoadSegment(), MeshFilter = new MeshDisplay(), EndPosition = 1.5f, StartPosition = -1f };
        // Asking is what changes the values: IsValid first clamps both ends to 0 and 1. So it must
        // be read before the two positions are compared.
        Assert.True(g.IsValid);
        Assert.Equal(1f, g.EndPosition);
        Assert.Equal(0f, g.StartPosition);
        g.StartPosition = 1f;
        // A start equal to the end leaves an interval of no length, which is not valid.
        Assert.False(g.IsValid);
        // A segment mesh alone is not enough; the result also needs somewhere to go.
        Assert.False(new LoftingGroup { SegmentMesh = RoadMeshes.RoadSegment() }.IsValid);
    }

    [Fact]
    public void Invalid_group_raises_the_argument_error_and_is_skipped_by_the_full_rebuild()
    {
        var (host, former) = Play(Line(0, 10));
        using (host)
        {
            // Rebuilding one invalid group directly throws, while rebuilding them all must return
            // quietly.
            var e = Assert.Throws<ArgumentException>(() => former.RebuildMesh(new LoftingGroup()));
            Assert.Equal("SegmentMesh and MeshFilter can't be null", e.Message);
            former.RebuildAllGroups();
        }
    }

    [Fact]
    public void Oversized_segment_mesh_gives_zero_segments_and_an_empty_mesh()
    {
        Mesh big = MeshBuilders.Plane(1, 1, 300, 300);
        Assert.True(big.VertexCount > 65535);
        var (host, former) = Play(Line(0, 10), display: true, configure: f => { f.SegmentsNumber = 3; f.FirstGroup.SegmentMesh = big; });
        using (host)
        {
            // Not even one copy fits the budget, so the count is 0. The budget is therefore
            // applied after the raise to 1; the other way round, this mesh would still be lofted
            // once.
            Assert.Equal(0, former.FirstGroup.ActiveSegmentsNumber);
            Assert.Equal(0, former.FirstGroup.ResultMesh!.VertexCount);
        }
    }

    /// <summary>
    /// With one segment the end piece wins over the start piece. With three, both outer ones are
    /// replaced and the middle one stays.
    /// </summary>
    [Theory]
    [InlineData(1, "end")]
    [InlineData(3, "start,segment,end")]
    public void Start_and_end_pieces_replace_the_outer_segments(int segments, string expected)
    {
        Mesh start = MeshBuilders.Box(Vec3.One), end = MeshBuilders.Sphere();
        var (host, former) = Play(Line(0, 10), display: true, configure: f =>
        {
            f.SegmentsNumber = segments;
            f.FirstGroup.StartPiece = start;
            f.FirstGroup.EndPiece = end;
        });
        using (host)
        {
            ManagedMesh[] segs = former.FirstGroup.ResultSegments!;
            string[] names = expected.Split(',');
            Assert.Equal(names.Length, segs.Length);
            for (int i = 0; i < names.Length; i++)
            {
                // A piece is recognised by its number of vertices, 50 being the plain road
                // segment.
                int vertices = names[i] switch { "start" => start.VertexCount, "end" => end.VertexCount, _ => 50 };
                Assert.Equal(vertices, segs[i].vertices!.Length);
            }
        }
    }

    [Fact]
    public void Straight_road_keeps_its_cross_section_and_maps_the_segment_length()
    {
        // Welding is off so that vertices at the seam between the two segments keep their own
        // lofted values.
        var (host, former) = Play(Line(0, 10), display: true, configure: f => { f.SegmentsNumber = 2; f.FirstGroup.Weld = false; });
        using (host)
        {
            Mesh m = former.FirstGroup.ResultMesh!;
            Mesh src = former.FirstGroup.SegmentMesh!;
            for (int i = 0; i < 50; i++)
            {
                // The same source vertex is read from both copies: i in the first segment, 50 + i
                // in the second.
                Vec3 s = src.Vertices[i], a = m.Vertices[i], b = m.Vertices[50 + i];
                // Clamped end handles make the span's parameter ease in and out: z = 10 (3t² − 2t³).
                static float Z(float t) => 10f * (3f * t * t - 2f * t * t * t);
                // The first segment covers t from 0 to 0.5. A vertex halfway along it has t = 0.25
                // and lands at 10 × (0.1875 − 0.03125) = 1.5625, not at 2.5.
                Assert.True(Vec3.Distance(new Vec3(s.X, s.Y, Z(s.Z * 0.5f)), a) < 1e-4f, $"{s} -> {a}");
                Assert.True(Vec3.Distance(new Vec3(s.X, s.Y, Z(0.5f + s.Z * 0.5f)), b) < 1e-4f, $"{s} -> {b}");
                Assert.True(Vec3.Distance(src.Normals[i], m.Normals[i]) < 1e-5f);
            }
            Assert.All(m.Tangents, t => Assert.Equal(0f, t.W));
            // Texture coordinates are copied unchanged, while the second segment's triangle
            // indices are moved up by 50 to point at its own vertices.
            Assert.Equal(src.Uv, m.Uv[..50]);
            Assert.Equal(src.Triangles.Select(t => t + 50), m.Triangles.Skip(src.Triangles.Length));
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("short normals")]
    [InlineData("no tangents")]
    public void Incomplete_segment_meshes_loft_without_failing(string kind)
    {
        Mesh seg = RoadMeshes.RoadSegment();
        // The second kind has 20 normals for 50 vertices, so vertex 30, checked below, has none to
        // start from. The last kind leaves the tangents out altogether.
        Mesh source = kind switch
        {
            "empty" => new Mesh("empty"),
            "short normals" => new Mesh("short") { Vertices = seg.Vertices, Triangles = seg.Triangles, Uv = seg.Uv, Normals = seg.Normals[..20], Tangents = seg.Tangents },
            _ => new Mesh("bare") { Vertices = seg.Vertices, Triangles = seg.Triangles, Uv = seg.Uv, Normals = seg.Normals },
        };
        source.RecalculateBounds();
        var (host, former) = Play(Line(0, 10, 20), display: true, configure: f => { f.SegmentsNumber = 6; f.FirstGroup.SegmentMesh = source; });
        using (host)
        {
            Mesh m = former.FirstGroup.ResultMesh!;
            // Holds for the empty mesh too, where six segments of no vertices make an empty
            // result.
            Assert.Equal(6 * source.VertexCount, m.VertexCount);
            // A NaN or infinite component makes the sum NaN or infinite, so one test covers all
            // three.
            Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
            // Vertices past the source's normals or tangents get zero ones.
            if (kind == "short normals") Assert.Equal(Vec3.Zero, m.Normals[30]);
            if (kind == "no tangents") Assert.All(m.Tangents, t => Assert.Equal(Vec4.Zero, t));
            // An exception that the host caught would show only in its log, so the log is searched
            // as well.
            Assert.DoesNotContain(host.Log.Recent, l => l.Contains("Exception", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_normal_processing_or_recalculation_normals_stay_zero()
    {
        // The segment's normals are not carried over and none are computed from the triangles, so
        // the result keeps zero vectors.
        var (host, former) = Play(Line(0, 10), display: true, configure: f => { f.SegmentsNumber = 3; f.FirstGroup.ProcessOriginNormals = false; });
        using (host) Assert.All(former.FirstGroup.ResultMesh!.Normals, n => Assert.Equal(Vec3.Zero, n));
    }

    [Fact]
    public void Default_loft_direction_keeps_the_roll_on_steep_spans_and_only_turns_up()
    {
        // Level, then a climb of 10 over 10 in the middle span, then level again.
        Vec3[] climb = [new(0, 0, 0), new(0, 0, 10), new(0, 10, 20), new(0, 10, 30)];
        var (host, former) = Play(climb, display: true, configure: f => { f.SegmentsNumber = 6; f.RollerCoasterFix = true; });
        using (host)
        {
            // Shows that the loft reached the case where the roll is turned over, and not just
            // that it finished.
            Assert.True(former.FlipNext);
            Assert.All(former.FirstGroup.ResultMesh!.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        }
    }

    [Fact]
    public void Result_goes_to_the_display_and_to_a_mesh_receiver_detached_first()
    {
        var (host, former) = Play(Line(0, 10), configure: f =>
        {
            var receiver = new Receiver();
            f.SceneObject.AddComponent(receiver);
            // Replaces the fixture's group by one without a display, so a mesh receiver alone is
            // enough for a group to be lofted.
            f.LoftingGroups = [new LoftingGroup { SegmentMesh = RoadMeshes.RoadSegment(), MeshCollider = receiver }];
            f.SegmentsNumber = 2;
        });
        using (host)
        {
            var receiver = former.GetComponent<Receiver>()!;
            Mesh result = former.FirstGroup.ResultMesh!;
            Assert.Equal(100, result.VertexCount);
            Assert.True(result.IsDynamic);
            Assert.Same(result, receiver.CurrentMesh);
            // The call just before the last one handed over null, so the old mesh was taken off
            // before the new one was set.
            Assert.Null(receiver.Received[^2]);
            host.Frame(1 / 60f);
            // A frame in which nothing moved must leave the same mesh object in place.
            Assert.Same(result, former.FirstGroup.ResultMesh);
        }
    }

    [Fact]
    public void Clearing_at_creation_leaves_shared_assets_whole()
    {
        EngineHost host = Host();
        using (host)
        {
            // An asset that others may hold too. Here it serves both as the group's segment and as
            // the mesh first shown by the display, so clearing the display's mesh in place would
            // empty the source of the road.
            Mesh shared = host.Assets.Get<Mesh>("mesh:road/segment");
            int count = shared.VertexCount;
            var scene = new Scene("t");
            var road = scene.Add(new SceneObject("Road"));
            var md = new MeshDisplay { Mesh = shared };
            road.AddComponent(md);
            road.AddComponent(new SplineFormer { LoftingGroups = [new LoftingGroup { SegmentMesh = shared, MeshFilter = md }] });
            host.Scenes.Open(scene);
            Assert.Equal(count, shared.VertexCount);
            // The display must have been given a mesh of its own instead.
            Assert.NotSame(shared, md.Mesh);
        }
    }

    [Fact]
    public void Default_box_has_four_vertices_a_face()
    {
        Mesh box = SplineFormer.DummyBox;
        // The box is built once and handed out again, so callers share one object.
        Assert.Same(box, SplineFormer.DummyBox);
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(36, box.Triangles.Length);
        // Pins the vertex order of the second face's two triangles: indices 4 to 7, four vertices
        // to a face.
        Assert.Equal([7, 5, 4, 7, 6, 5], box.Triangles[6..12]);
        // Vertex 8 is the first of the third face, which looks along +z.
        Assert.Equal(new Vec3(0, 0, 1), box.Normals[8]);
        Assert.Equal(new Vec3(0, 0, 0), box.Bounds.Center);
        Assert.Equal(new Vec3(0.5f), box.Bounds.Extents);
        Assert.Empty(box.Tangents);
        AssertWindsWithNormals(box);
    }

    /// <summary>Every triangle's front (clockwise, cross(b − a, c − a)) faces the way its vertex normals point.</summary>
    private static void AssertWindsWithNormals(Mesh m)
    {
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int i0 = m.Triangles[t], i1 = m.Triangles[t + 1], i2 = m.Triangles[t + 2];
            // With a = (0,0,0), b = (0,0,1) and c = (1,0,0) the cross product is (0,1,0), so that
            // triangle faces up. A triangle without area gives a zero vector and fails the strict
            // comparison below.
            Vec3 face = Vec3.Cross(m.Vertices[i1] - m.Vertices[i0], m.Vertices[i2] - m.Vertices[i0]);
            Assert.True(Vec3.Dot(face, m.Normals[i0] + m.Normals[i1] + m.Normals[i2]) > 0f,
                $"triangle {t / 3} of {m.Name}: {m.Vertices[i0]} {m.Vertices[i1]} {m.Vertices[i2]} n {m.Normals[i0]} face {face}");
        }
    }

    [Fact]
    public void Shipped_segments_and_the_lofted_road_face_outwards_and_repeat_their_texture()
    {
        EngineHost host = Host();
        using (host)
        {
            Mesh road = host.Assets.Get<Mesh>("mesh:road/segment"), barrier = host.Assets.Get<Mesh>("mesh:road/barrier");
            Assert.Equal(50, road.VertexCount);
            AssertWindsWithNormals(road);
            AssertWindsWithNormals(barrier);
            // The deck faces up.
            Assert.True(road.Normals[24].Y > 0.99f);
            // The segment runs from exactly 0 to 1 in z, the range that the loft stretches over
            // one segment's length.
            Assert.Equal(0f, road.Bounds.Min.Z);
            Assert.Equal(1f, road.Bounds.Max.Z);
        }
        // A closed track: in a loop every span blends the node tangents, so the cross-section turns without kinks.
        var (h2, former) = Play([new(0, 0, 0), new(90, 2, 90), new(0, 0, 180), new(-90, 2, 90), new(0, 0, 0)], display: true,
            configure: f => { f.SegmentsNumber = 120; f.Loop = true; });
        using (h2)
        {
            Mesh lofted = former.FirstGroup.ResultMesh!;
            AssertWindsWithNormals(lofted);
            // i % 50 == 24 picks the deck vertex of each segment. The bound is looser than for the
            // flat source because this track climbs and falls.
            Assert.All(lofted.Normals.Where((_, i) => i % 50 == 24), n => Assert.True(n.Y > 0.8f, $"{n}"));
            // The first and last vertices of segment 7: the second texture coordinate runs from 0
            // to 1 again within one segment, in the middle of the track as elsewhere.
            Assert.Equal(0f, lofted.Uv[50 * 7].Y);
            Assert.Equal(1f, lofted.Uv[50 * 7 + 49].Y);
        }
    }

    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>The fast rebuild against the vertex-by-vertex reference, bit for bit, on varied roads.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Rebuild_gives_the_same_values_as_the_reference(int seed)
    {
        // Used for the node count, layout and segment count, which are drawn once and then shared
        // by the two scenes.
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int nodes = rng.Next(2, 9);
        // The factor is drawn anew for each node, so z need not grow: node 1 can lie at 15 and
        // node 2 at 6, and a road may double back. ToArray fixes the draws, so both scenes read
        // the same positions.
        Vec3[] layout = Enumerable.Range(0, nodes).Select(k => new Vec3(R(-20, 20), R(-8, 8), k * R(3, 15))).ToArray();
        int segments = rng.Next(1, 120);
        using LoftScene a = Make(), b = Make();
        LoftScene Make() => LoftScene.Create(segments, nodes, (f, g) =>
        {
            // Seeded anew on each call of Make, so both scenes get the same settings. Drawing from
            // rng here would give the second scene other angles and scales than the first.
            var local = new Random(seed * 31);
            float L(float lo, float hi) => lo + (float)local.NextDouble() * (hi - lo);
            // The remainders mix the settings differently for each seed. Seed 6, for example, gets
            // a loop, the roller coaster setting, smooth tangents, start and end pieces, and the
            // interval 0.2 to 0.9.
            f.Loop = seed % 3 == 0;
            f.RollerCoasterFix = seed % 2 == 0;
            f.QuadraticSmooth = seed % 4 != 1;
            f.LoftAngle = L(-90, 90);
            f.EndTangentsMode = seed % 5 == 0 ? EndTangentsModes.Balanced : EndTangentsModes.Clamp;
            f.LoftDirection = seed == 7 ? new Vec3(1, 0, 1) : new Vec3(0, 0, 1);
            f.SegmentScale = new Vec3(L(0.5f, 2), L(0.5f, 2), 1);
            g.SmoothNormals = seed % 2 == 1;
            g.RecalculateNormals = seed % 3 == 1;
            g.Weld = seed != 4;
            g.WeldingDistance = seed == 8 ? 0.5f : 0.01f;
            g.StartPosition = seed == 6 ? 0.2f : 0f;
            g.EndPosition = seed == 6 ? 0.9f : 1f;
            if (seed % 4 == 2) { g.StartPiece = MeshBuilders.Box(new Vec3(9, 1, 1)); g.EndPiece = MeshBuilders.Cylinder(2, 1); }
            if (seed == 5) g.SegmentMesh = RoadMeshes.Barrier(1, 3);
            // Dense segments and a wide reach: many candidates per seam, matched through the grid.
            if (seed >= 9) { g.SegmentMesh = RoadMeshes.RoadSegment(1, 40); g.WeldingDistance = seed == 9 ? 0.3f : 2f; }
            foreach (SplineNode n in f.Nodes) n.AdditionalLoftAngle = L(-45, 45);
        }, k => layout[k]);
        // The counter is static and may already stand above 0, so only its rise during this test
        // says anything.
        int gridBefore = SeamGrid.GridUses;
        // Rebuilding after each of three moves also tests a rebuild that starts from an earlier
        // result, not just the first one.
        for (int move = 0; move < 3; move++)
        {
            a.MoveNode(move);
            b.MoveNode(move);
            a.Rebuild();
            // Scene a uses the fast way and scene b the reference; the same node moves were made
            // in both.
            LoftReference.FullMeshRebuild(b.Former);
            Mesh ma = a.Group.ResultMesh!, mb = b.Group.ResultMesh!;
            Assert.True(ma.VertexCount > 0);
            Assert.Equal(Bits(mb.Vertices), Bits(ma.Vertices));
            Assert.Equal(Bits(mb.Normals), Bits(ma.Normals));
            Assert.Equal(mb.Tangents, ma.Tangents);
            Assert.Equal(mb.Triangles, ma.Triangles);
            Assert.Equal(mb.Uv, ma.Uv);
            // The flip is state that the rebuild leaves on the former, so it has to agree as well
            // as the mesh.
            Assert.Equal(b.Former.FlipNext, a.Former.FlipNext);
        }
        // Without this, the dense seeds could pass without the grid having been used at all.
        if (seed >= 9) Assert.True(SeamGrid.GridUses > gridBefore);
    }

    /// <summary>
    /// Compares the raw 32 bits of each component, which is stricter than float equality: 0 and -0
    /// count as different here.
    /// </summary>
    private static int[] Bits(Vec3[] v) => v.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z) }).ToArray();
}

public class LoftedRoadColliderTests
{
    [Fact]
    public void A_lofted_road_is_a_collider_that_follows_its_nodes()
    {
        var (host, former) = SplineFixture.Play([new Vec3(0, 0, 0), new Vec3(0, 0, 20)], configure: f =>
        {
            // The collider takes the place of a display: the group hands it the lofted mesh, and
            // no other shape is set on it.
            var collider = new MeshCollider();
            f.SceneObject.AddComponent(collider);
            f.LoftingGroups = [new LoftingGroup { SegmentMesh = RoadMeshes.RoadSegment(), MeshCollider = collider }];
        });
        using (host)
        {
            host.Frame(0.02f);
            PhysicsWorld world = host.ActiveScene!.GetSystem<PhysicsWorld>();
            // A second frame runs after the physics system is fetched and before the first ray is
            // cast.
            host.Frame(0.02f);
            // Cast straight down from height 10 halfway along the 20-long road, so it hits the
            // deck at z = 10.
            Assert.True(world.Raycast(new Vec3(0, 10, 10), -Vec3.UnitY, out RaycastHit hit, 50f));
            Assert.Same(former.GetComponent<MeshCollider>(), hit.Collider);
            float deckBefore = hit.Point.Y;

            // Raise the far end: after the next rebuild the ray meets the road higher up.
            former.Nodes[1].SceneObject.Position = new Vec3(0, 4, 20);
            // Asks for the rebuild outright, since this scene is playing and not being edited.
            former.InvalidateMesh();
            host.Frame(0.02f);
            host.Frame(0.02f);
            Assert.True(world.Raycast(new Vec3(0, 10, 10), -Vec3.UnitY, out RaycastHit raised, 50f));
            // Raising one end by 4 lifts the middle by about 2, so a rise of more than 1 shows
            // that the collider has the new mesh without depending on the exact curve.
            Assert.True(raised.Point.Y > deckBefore + 1f, $"deck at {raised.Point.Y}, was {deckBefore}");
        }
    }
}
