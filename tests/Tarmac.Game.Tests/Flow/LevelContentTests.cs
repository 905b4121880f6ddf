
namespace Tarmac.Game.Tests.Flow;

/// <summary>Every level can be played: a start on the road, one road from there to the finish, hazards, the car list.</summary>
[Collection("game")]
public class LevelContentTests
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Horizontal gap a car at speed clears, and the drop to a landing below.</summary>
    private const float Jumpable = 3.5f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_has_a_start_a_finish_on_its_road_and_hazards(int level)
    {
        using EngineHost host = Game.Start(level);
        host.Frames(2);
        Scene scene = host.ActiveScene!;
        var cam = scene.FindComponent<VehicleCamera>()!;
        var finish = scene.FindComponent<finishScript>()!;
        PhysicsWorld world = scene.FindSystem<PhysicsWorld>()!;

        // The road pieces in order, each a lofted deck with its collider.
        List<SplineFormer> roads = scene.FindComponents<SplineFormer>();
        Assert.NotEmpty(roads);
        // Samples about a metre apart, so the nearest of them is a fair measure of the distance to the road.
        var pieces = roads.Select(r => r.GetSplinePoints(Math.Max(200, (int)r.SplineLength + 2))).ToList();
        Assert.All(roads, r => Assert.True(r.GetComponent<MeshCollider>()!.CurrentMesh!.VertexCount > 0));

        // The start lies over the first piece's beginning, on the deck.
        Vec3 start = cam.StartPoint!.Position;
        Assert.True(Vec3.Distance(pieces[0][0], start) < 6f);
        // Beside the car, which stands there already.
        Assert.True(world.Raycast(start + cam.StartPoint.Right * 2.5f, -Vec3.UnitY, out RaycastHit below, 5f));
        Assert.Equal("street", below.SceneObject.Tag);
        // One piece leads to the next: joined, or across a gap the car can jump down.
        for (int k = 0; k + 1 < pieces.Count; k++)
        {
            Vec3 end = pieces[k][^1], next = pieces[k + 1][0];
            float across = new Vec2(next.X - end.X, next.Z - end.Z).Length();
            Assert.True(across <= Jumpable && next.Y <= end.Y + 0.01f, $"piece {k + 1} does not lead on ({across:F1} m, {next.Y - end.Y:F1} m up)");
        }
        // The finish stands across a road piece, on its deck.
        Vec3 line = finish.SceneObject.Position;
        float nearest = pieces.SelectMany(p => p).Min(p => new Vec2(p.X - line.X, p.Z - line.Z).Length());
        Assert.True(nearest < 1f, $"the finish is {nearest:F1} m off the road");
        Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(world.Raycast(line, -Vec3.UnitY, out RaycastHit deck, 5f) && deck.SceneObject.Tag == "street");

        // Hazards end the run through the game-over panel; the abyss is one of them, not the only one.
        List<Game_over_script> hazards = scene.FindComponents<Game_over_script>();
        Assert.Contains(hazards, h => h.SceneObject.Name == "FallZone");
        Assert.Contains(hazards, h => h.SceneObject.Name != "FallZone");
        Assert.All(hazards, h => Assert.Same(finish.SceneObject, h.Finish_cube));
        Assert.All(hazards, h => Assert.Same(scene.FindAny("GameOverPanel"), h.gameover_panel));

        // One car index space: six cars in the level's list and in the claim list.
        Assert.Equal(6, cam.Car_prefab.Length);
        Assert.Equal(6, finish.car_Claim.Length);
        Assert.Equal("template:cars/coupe", cam.Car_prefab[0]!.Reference);
        Assert.Equal("template:cars/pickup", cam.Car_prefab[2]!.Reference);
        Assert.Equal("template:cars/racer", cam.Car_prefab[5]!.Reference);
    }

    [Fact]
    public void Levels_grow_longer_and_harder()
    {
        var lengths = new List<float>();
        var hazards = new List<int>();
        foreach (int level in Enumerable.Range(1, 10))
        {
            using EngineHost host = Game.Start(level);
            host.Frames(1);
            lengths.Add(host.ActiveScene!.FindComponents<SplineFormer>().Sum(r => r.SplineLength));
            // The scenery's props end a fall; the hazards are what stands on and beside the road.
            hazards.Add(host.ActiveScene!.FindComponents<Game_over_script>().Count(h => h.SceneObject.GetComponentInParent<FallScenery>() == null));
        }
        // Level 1 is a straight to hold the throttle on; after it the roads grow longer, the last the longest, and
        // hold more hazards.
        Assert.True(lengths[0] < 1100f, $"level 1 is {lengths[0]:F0} m");
        Assert.True(lengths[9] > 1.5f * lengths[1], $"level 10 is {lengths[9]:F0} m, level 2 {lengths[1]:F0} m");
        Assert.Equal(lengths.Skip(1).Max(), lengths[9]);
        Assert.True(hazards[9] > 3 * hazards[0]);
        Assert.Equal(hazards.Max(), hazards[9]);
    }

    /// <summary>
    /// Where one road piece joins the next, the first piece's last span and the next one's first run the same way:
    /// the lofting lays a piece's end spans along their chords, so ends that meet at an angle leave a wedge of deck
    /// and rail (spikes at every join of level 8 before).
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Road_pieces_meet_square(int level)
    {
        using EngineHost host = Game.Start(level);
        host.Frames(1);
        List<SplineFormer> pieces = [.. host.ActiveScene!.FindComponents<SplineFormer>()
            .OrderBy(f => f.SceneObject.Name == "Road" ? 1 : int.Parse(f.SceneObject.Name.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture))];
        for (int k = 0; k + 1 < pieces.Count; k++)
        {
            List<SplineNode> a = pieces[k].Nodes, b = pieces[k + 1].Nodes;
            Vec3 end = Flat(a[^1].SceneObject.Position - a[^2].SceneObject.Position);
            Vec3 start = Flat(b[1].SceneObject.Position - b[0].SceneObject.Position);
            float angle = Mathx.Angle(end, start);
            Assert.True(angle < 0.1f, $"{pieces[k].SceneObject.Name} meets {pieces[k + 1].SceneObject.Name} at {angle:F2}°");
        }
    }

    /// <summary>
    /// Where a piece ends in the air (across a gap, or beside a narrower piece), a head hangs under its open end,
    /// as wide as its deck and just below the surface: the deck's kerb skirt and rails ended there as spikes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_open_end_of_a_road_piece_has_a_head_under_it(int level)
    {
        using EngineHost host = Game.Start(level);
        host.Frames(1);
        List<SplineFormer> pieces = [.. host.ActiveScene!.FindComponents<SplineFormer>()
            .OrderBy(f => f.SceneObject.Name == "Road" ? 1 : int.Parse(f.SceneObject.Name.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture))];
        int open = 0;
        for (int k = 0; k + 1 < pieces.Count; k++)
        {
            SplineFormer a = pieces[k], b = pieces[k + 1];
            Vec3 aEnd = a.Nodes[^1].SceneObject.Position, bStart = b.Nodes[0].SceneObject.Position;
            bool touching = Vec3.Distance(aEnd, bStart) < 0.01f;
            foreach ((SplineFormer piece, Vec3 end, SplineFormer other) in new[] { (a, aEnd, b), (b, bStart, a) })
            {
                float width = 9f * piece.SegmentScale.X;
                if (touching && width <= 9f * other.SegmentScale.X) continue;
                open++;
                Assert.Contains(piece.SceneObject.Children, c =>
                    c.GetComponent<MeshDisplay>() is { Mesh.Name: "box" } &&
                    Vec3.Distance(Flat(c.Position), Flat(end)) < 0.5f && c.LocalScale.X >= width &&
                    c.Position.Y + c.LocalScale.Y / 2f is var top && top < end.Y && top > end.Y - 0.1f);
            }
        }
        // Levels with bridges or gaps have open ends; the others none.
        Assert.Equal(level is 5 or 6 or 8 or 9 or 10, open > 0);
    }

    private static Vec3 Flat(Vec3 v) => v with { Y = 0f };
}
