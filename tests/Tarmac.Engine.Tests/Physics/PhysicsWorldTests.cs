using static Tarmac.Engine.Tests.Physics.PhysicsFixture;

namespace Tarmac.Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    /// <summary>
    /// The box's front starts at z = 2 and the wall's face is at z = 11, so there are 9 units to
    /// cover: about 45 steps at 10 m/s (0.2 a step) and about 12 at 40 m/s (0.8 a step). Both fit
    /// in the 100 steps allowed.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void A_hard_hit_that_bounces_off_within_one_step_is_reported_with_its_approach_speed(float speed)
    {
        PhysicsFixture.EventLog log = null!;
        Rigidbody body = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject wall = s.Create("Wall");
            wall.LocalPosition = new Vec3(0, 1, 12);
            wall.AddComponent<BoxCollider>().Size = new Vec3(10, 4, 2);
            SceneObject box = PhysicsFixture.Box(s, new Vec3(0, 1, 0), new Vec3(2, 1, 4), 1000f);
            body = box.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            log = box.AddComponent<PhysicsFixture.EventLog>();
        });
        host.Steps(1);
        body.Velocity = new Vec3(0, 0, speed);
        // Stops at the first begin event, so the logged values belong to that hit and a miss ends
        // the loop instead of hanging the test.
        for (int i = 0; i < 100 && log.LastBegin == null; i++) host.Steps(1);
        Assert.Single(log.Events, e => e == "begin:Wall");
        // The wall's velocity relative to the box when they met: the box's own speed, backwards.
        Assert.Equal(-speed, log.LastRelativeVelocity.Z, 2);
        // The bodies may already be parting when the step ends, yet the event must still carry
        // contact points.
        Assert.True(log.LastContactCount > 0);
    }

    /// <summary>
    /// Both capsules start level and in line, the upper one 2 units above the lower. Only the
    /// rotation freeze differs between the two cases, so it alone decides between a stack and a
    /// roll-off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capsule_dropped_on_a_lying_capsule_stays_on_it_only_if_neither_can_roll(bool frozen)
    {
        PhysicsFixture.EventLog log = null!;
        SceneObject lower = null!, upper = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            Ground(s);
            // Across a quad edge of the ground, so it lies on several triangles at once.
            lower = PhysicsFixture.KartCapsule(s, "Lower", new Vec3(0.3f, 1f, 0.2f), frozen);
            upper = PhysicsFixture.KartCapsule(s, "Upper", new Vec3(0.3f, 3f, 0.2f), frozen);
            log = lower.AddComponent<PhysicsFixture.EventLog>();
        });
        host.Steps(150);
        // The lower core lies 0.45 above the ground (less Jitter's 1 cm of allowed overlap).
        Assert.Equal(0.445f, lower.Position.Y, 0.006f);
        // Both fall together and the lower one is nearer the ground, so its first event must be
        // the ground and not the other capsule.
        Assert.Equal("begin:Ground", log.Events[0]);
        Assert.Contains("begin:Upper", log.Events);
        if (frozen)
        {
            // Stacked: the cores two radii apart, one above the other, still lined up.
            Assert.Equal(0.9f, upper.Position.Y - lower.Position.Y, 0.012f);
            // Height alone would not show a sideways creep or a slow turn, so the position across
            // and the heading are checked as well.
            Assert.Equal(lower.Position.X, upper.Position.X, 0.001f);
            Assert.Equal(1f, Vec3.Dot(upper.Forward, Vec3.UnitZ), 4);
        }
        else
        {
            // Free to turn, the upper one rolls off and both lie side by side on the ground, as with Jitter's own search.
            Assert.Equal(0.445f, upper.Position.Y, 0.012f);
            // Side by side, the cores are at least two radii apart, 0.9, less 0.02 for allowed
            // overlap. Abs is used because the capsule may roll off to either side.
            Assert.True(MathF.Abs(upper.Position.X - lower.Position.X) >= 0.88f);
        }
    }

    /// <summary>
    /// Game code sets the rotation directly, so the capsule lands inside the wall without having
    /// moved there. The solver may then correct only the position, as the rotation is frozen.
    /// </summary>
    [Fact]
    public void A_body_with_rotation_frozen_turned_by_game_code_into_a_wall_is_pushed_out_and_keeps_its_turn()
    {
        SceneObject kart = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject wall = s.Create("Wall");
            wall.LocalPosition = new Vec3(1.1f, 0f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vec3(1f, 4f, 4f);
            kart = PhysicsFixture.KartCapsule(s, "Kart", Vec3.Zero, freezeRotation: true);
            // With gravity off and no ground, the wall is the only thing that can move the kart.
            kart.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        host.Steps(5);
        // Lying along z it is 0.15 clear of the wall's face at x = 0.6.
        Assert.Equal(0f, kart.Position.X);
        kart.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
        host.Steps(50);
        // Along x its end reached 0.35 into the wall: it is pushed back until the end is at the face (within
        // Jitter's 1 cm of allowed overlap), and stays there.
        Assert.InRange(kart.Position.X + 0.95f, 0.595f, 0.6125f);
        Assert.Equal(0f, kart.Position.Z, 3);
        // The sign is dropped because the turn may point forward along +x or -x, and the capsule
        // is the same either way.
        Assert.Equal(1f, MathF.Abs(Vec3.Dot(kart.Forward, Vec3.UnitX)), 4);
    }

    /// <summary>
    /// Contacts with single triangles must be merged per collider: the box meets several triangles
    /// of one mesh, but the log may hold only one begin for the ground.
    /// </summary>
    [Fact]
    public void A_dropped_box_comes_to_rest_on_a_mesh_and_reports_one_begin_per_collider_pair()
    {
        PhysicsFixture.EventLog log = null!;
        SceneObject box = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            Ground(s);
            // Straddles a quad edge, so it touches several triangles of the same collider.
            box = PhysicsFixture.Box(s, new Vec3(0.01f, 2f, 0.01f), new Vec3(1f, 1f, 1f), 10f);
            log = box.AddComponent<PhysicsFixture.EventLog>();
        });
        host.Steps(150);
        // Half the box's height, with room for the overlap the solver leaves.
        Assert.Equal(0.5f, box.Position.Y, 0.03f);
        Assert.Single(log.Events, e => e == "begin:Ground");
        Assert.Contains("stay:Ground", log.Events);
        Assert.True(log.LastRelativeVelocity.Length() > 1f, "the impact speed comes from the velocities before the step");
        Assert.True(log.LastContactCount >= 1);
        Assert.All(log.LastBegin!.Contacts, p => Assert.True(p.Normal.Y > 0.9f, "the normal points away from the ground"));
    }

    /// <summary>
    /// The first two boxes settle before 80 more are added in a grid of ten columns and eight rows,
    /// 8 units apart. Box 37, for example, is in column 7 and row 3, at x = -43.99 and z = -15.99.
    /// The grid ends at x = -27.99, well away from the first two at x = 0 and 3.
    /// </summary>
    [Fact]
    public void Bodies_added_during_play_all_land_while_the_broad_phase_table_grows()
    {
        var (host, scene) = TestHost.WithScene(s => Ground(s, 400f));
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 2; i++) boxes.Add(PhysicsFixture.Box(scene, new Vec3(i * 3f, 0.6f, 0f), Vec3.One, 5f));
        host.Steps(60);
        // Read after the first boxes have settled, so the later comparison measures only the
        // growth caused by the new ones.
        int before = world.Jitter.DynamicTree.HashSetInfo.TotalSize;
        // Each box straddles quad edges, so many pairs come at once, with the first boxes' pairs already in the table.
        for (int i = 0; i < 80; i++) boxes.Add(PhysicsFixture.Box(scene, new Vec3(-100f + i % 10 * 8f + 0.01f, 1f, -40f + i / 10 * 8f + 0.01f), Vec3.One, 5f));
        host.Steps(150);
        // Proves that the table really grew; otherwise the landing check below would say nothing
        // about resizing.
        Assert.True(world.Jitter.DynamicTree.HashSetInfo.TotalSize > before);
        // The list includes the first two boxes, so pairs held before the growth must still work
        // after it.
        Assert.All(boxes, b => Assert.Equal(0.5f, b.Position.Y, 0.03f));
    }

    /// <summary>
    /// The boxes are 2 deep and centred at z = 8 and 18, so their near faces are at 7 and 17. A
    /// maximum of 6 stops short of the first, and an offset of 3 passes outside their half width of
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, LayerMask.Everything, true, 7f)]   // nearest of the two boxes
    [InlineData(0f, 6f, LayerMask.Everything, false, 0f)]    // beyond the maximum distance
    [InlineData(0f, 100f, 1 << 3, true, 17f)]               // only the far box's layer
    [InlineData(0f, 100f, 1 << 5, false, 0f)]               // no collider on that layer
    [InlineData(3f, 100f, LayerMask.Everything, false, 0f)] // passes beside both
    public void Ray_casts_find_the_nearest_hit_within_distance_and_mask(float offsetX, float max, int mask, bool hits, float distance)
    {
        var (host, scene) = TestHost.WithScene(s =>
        {
            SceneObject near = s.Create("Near");
            near.LocalPosition = new Vec3(0, 0, 8);
            near.AddComponent<BoxCollider>().Size = new Vec3(2, 2, 2);
            SceneObject far = s.Create("Far");
            far.Layer = 3;
            far.LocalPosition = new Vec3(0, 0, 18);
            far.AddComponent<BoxCollider>().Size = new Vec3(2, 2, 2);
        });
        host.Steps(1);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        bool found = world.Raycast(new Vec3(offsetX, 0, 0), Vec3.UnitZ, out RaycastHit hit, max, mask);
        Assert.Equal(hits, found);
        // On a miss the hit holds nothing to check.
        if (!hits) return;
        Assert.Equal(distance, hit.Distance, 0.01f);
        Assert.Equal(new Vec3(0, 0, distance), hit.Point);
        // The ray travels along +z, so the face it meets must point back along -z.
        Assert.Equal(-1f, hit.Normal.Z, 0.01f);
        Assert.Equal(distance < 10f ? "Near" : "Far", hit.Collider.Name);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 9f)]       // down onto the stretched sphere's pole: 1 m high
    [InlineData(-10f, 0f, 0f, 1f, 0f, 0f, 7.5f)]     // from the side onto its equator: 2.5 m out
    [InlineData(-10f, 2f, 0f, 1f, 0f, 0f, -1f)]      // over it: no hit
    [InlineData(4f, 10f, 4f, 0f, -1f, 0f, -1f)]      // beside it, onto the flat mesh, which encloses nothing
    public void A_convex_collider_is_the_hull_of_its_mesh_with_the_object_s_scale(float x, float y, float z, float dx, float dy, float dz, float distance)
    {
        var (host, scene) = TestHost.WithScene(s =>
        {
            SceneObject rock = s.Create("Rock");
            rock.LocalScale = new Vec3(5, 2, 3);
            rock.AddComponent<ConvexCollider>().Mesh = MeshBuilders.Sphere();
            s.Create("Flat").AddComponent<ConvexCollider>().Mesh = MeshBuilders.Plane(10, 10, 2, 2);
        });
        host.Steps(1);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        bool found = world.Raycast(new Vec3(x, y, z), new Vec3(dx, dy, dz), out RaycastHit hit, 20f);
        Assert.Equal(distance >= 0f, found);
        if (!found) return;
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.Equal("Rock", hit.Collider.Name);
    }

    [Fact]
    public void A_mesh_collider_handed_a_new_mesh_rebuilds_its_shape()
    {
        MeshCollider mc = null!;
        var (host, scene) = TestHost.WithScene(s => mc = Ground(s, size: 20f).GetComponent<MeshCollider>()!);
        host.Steps(1);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        Assert.True(world.Raycast(new Vec3(0.3f, 5, 0.7f), -Vec3.UnitY, out RaycastHit before));
        Assert.Equal(5f, before.Distance, 0.01f);

        Mesh raised = MeshBuilders.Plane(20, 20, 2, 2);
        // The later in-place edit goes through this same array, so it must be the mesh's own
        // storage and not a copy.
        Vec3[] v = raised.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = 2f;
        raised.Changed();
        mc.SetMesh(raised);
        // No step runs between the change and this cast, so the query itself must see the new
        // shape: from y = 5 down to 2 is 3.
        Assert.True(world.Raycast(new Vec3(0.3f, 5, 0.7f), -Vec3.UnitY, out RaycastHit after));
        Assert.Equal(3f, after.Distance, 0.01f);

        // Changing the mesh in place is seen too.
        for (int i = 0; i < v.Length; i++) v[i].Y = 1f;
        // This call is the only notice of the edit, as SetMesh is not called again. The surface is
        // now at 1, which gives a distance of 4.
        raised.Changed();
        Assert.True(world.Raycast(new Vec3(0.3f, 5, 0.7f), -Vec3.UnitY, out RaycastHit inPlace));
        Assert.Equal(4f, inPlace.Distance, 0.01f);
    }

    /// <summary>
    /// The plane is 10 by 20 with two cells each way, so a cell is 5 wide and 10 deep. The point
    /// (2.5, 5) is the middle of the cell from (0, 0) to (5, 10), which puts it on the diagonal. A
    /// ray there must not slip between the two triangles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // the vertex the four cells share
    [InlineData(0f, 5f)]      // an edge between two cells
    [InlineData(-2.5f, 0f)]
    [InlineData(2.5f, 5f)]    // the diagonal inside a cell
    public void Rays_along_shared_triangle_edges_still_hit(float x, float z)
    {
        var (host, scene) = TestHost.WithScene(s => s.Create("Plane").AddComponent<MeshCollider>().Mesh = MeshBuilders.Plane(10, 20, 2, 2));
        host.Steps(1);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        Assert.True(world.Raycast(new Vec3(x, 3, z), -Vec3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal(3f, hit.Distance, 0.001f);
        Assert.False(world.Raycast(new Vec3(5.01f, 3, 0), -Vec3.UnitY, out _, 10f)); // just off the plane misses
    }

    /// <summary>
    /// Neither change is followed by a step, so the casts must pick up the new transform
    /// themselves. The wall is 1 thick: at z = 20 its face is at 19.5, and scaled by 3 it is at
    /// 18.5.
    /// </summary>
    [Fact]
    public void A_static_collider_follows_its_object_when_moved_or_scaled()
    {
        SceneObject wall = null!;
        var (host, scene) = TestHost.WithScene(s =>
        {
            wall = s.Create("Wall");
            wall.LocalPosition = new Vec3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vec3(4, 4, 1);
        });
        host.Steps(1);
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        wall.LocalPosition = new Vec3(0, 0, 20);
        Assert.True(world.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit moved));
        Assert.Equal(19.5f, moved.Distance, 0.01f);
        wall.LocalScale = new Vec3(1, 1, 3);
        Assert.True(world.Raycast(Vec3.Zero, Vec3.UnitZ, out RaycastHit scaled));
        Assert.Equal(18.5f, scaled.Distance, 0.01f);
    }

    /// <summary>
    /// The zone reaches from y = -2 to 2 and the box starts above it. Had the zone been solid, the
    /// box would have stopped at 2.5.
    /// </summary>
    [Fact]
    public void Triggers_report_enter_once_and_give_no_collision_response()
    {
        PhysicsFixture.EventLog log = null!, triggerLog = null!;
        SceneObject box = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            triggerLog = PhysicsFixture.TriggerZone(s, Vec3.Zero, new Vec3(4, 4, 4));
            box = PhysicsFixture.Box(s, new Vec3(0, 4f, 0), Vec3.One, 1f, "Falling");
            log = box.AddComponent<PhysicsFixture.EventLog>();
        });
        host.Steps(80);
        Assert.True(box.Position.Y < -3f, "the box falls through the trigger");
        // Comparing the whole list also rules out a second enter and stray contact events.
        Assert.Equal(["enter:Zone"], log.Events);
        Assert.Equal(["enter:Falling"], triggerLog.Events);
    }

    /// <summary>
    /// At 300 km/h (1.67 m a step) through a trigger 0.5 m deep: a car-sized box, a 0.4 m cube that is never inside it
    /// at the end of a step (it is at −0.9 m, then +0.77 m), and a ball that passes by the zone's edge with its
    /// bounding box over the zone but never touching it.
    /// </summary>
    [Theory]
    [InlineData("car", 0f, 0f, 1)]
    [InlineData("cube", 0f, 0f, 1)]
    [InlineData("ball", 0.75f, 0.75f, 0)]
    public void A_body_at_300_kmh_enters_a_thin_trigger_it_crosses_between_two_steps_once(string body, float x, float y, int enters)
    {
        PhysicsFixture.EventLog zone = null!;
        SceneObject mover = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            zone = PhysicsFixture.TriggerZone(s, Vec3.Zero, new Vec3(1f, 1f, 0.5f));
            mover = s.Create("Mover");
            mover.LocalPosition = new Vec3(x, y, -10.9f);
            if (body == "ball") mover.AddComponent<SphereCollider>().Radius = 0.3f;
            else mover.AddComponent<BoxCollider>().Size = body == "car" ? new Vec3(2f, 1f, 4.4f) : new Vec3(0.4f, 0.4f, 0.4f);
            var rb = mover.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
            rb.Velocity = new Vec3(0f, 0f, 300f / 3.6f);
        });
        host.Steps(30);
        Assert.True(mover.Position.Z > 30f, $"the body is at {mover.Position}");
        Assert.Equal(enters, zone.Events.Count(e => e == "enter:Mover"));
    }

    /// <summary>
    /// Pairs between static shapes would only cost time, so none may be formed. The second half
    /// adds bodies to show that the step, the ground and the zone still work.
    /// </summary>
    [Fact]
    public void Overlapping_static_colliders_make_no_candidate_pairs_and_bodies_still_meet_them_all()
    {
        PhysicsFixture.EventLog zoneLog = null!;
        var (host, scene) = TestHost.WithScene(s =>
        {
            Ground(s, 20f);
            SceneObject step = s.Create("Step");
            step.LocalPosition = new Vec3(0, 0.5f, 0);
            step.AddComponent<BoxCollider>().Size = new Vec3(2, 1, 2);
            zoneLog = PhysicsFixture.TriggerZone(s, new Vec3(6, 0, 0), new Vec3(2, 2, 2));
        });
        PhysicsWorld world = scene.GetSystem<PhysicsWorld>();
        host.Steps(2);
        // The step and the zone overlap the ground's triangles, which overlap one another: still not one pair, nothing awake.
        Assert.Equal(0, world.Jitter.DynamicTree.HashSetInfo.Count);
        Assert.Equal(0, world.Jitter.DynamicTree.Proxies.Active.Length);
        Assert.Empty(zoneLog.Events);
        SceneObject onStep = PhysicsFixture.Box(scene, new Vec3(0.01f, 3f, 0.01f), Vec3.One, 5f, "OnStep");
        SceneObject throughZone = PhysicsFixture.Box(scene, new Vec3(6.01f, 3f, 0.01f), Vec3.One, 5f, "ThroughZone");
        host.Steps(150);
        // The step's top is at y = 1, so a unit box rests with its centre at 1.5. The other box
        // passes through the zone and rests on the ground at 0.5, still inside the zone.
        Assert.Equal(1.5f, onStep.Position.Y, 0.03f);
        Assert.Equal(0.5f, throughZone.Position.Y, 0.03f);
        Assert.Equal(["enter:ThroughZone"], zoneLog.Events);
        // Shows that the count does rise when bodies are present, so the zero above is a real
        // result.
        Assert.True(world.Jitter.DynamicTree.HashSetInfo.Count > 0);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        SceneObject box = null!;
        var (host, scene) = TestHost.WithScene(s =>
        {
            Ground(s, layer: 1);
            box = PhysicsFixture.Box(s, new Vec3(0, 1f, 0), Vec3.One);
            box.Layer = 2;
        });
        // Set before the steps below, so the pair is already excluded when the box reaches the
        // ground.
        scene.GetSystem<PhysicsWorld>().SetLayerCollision(1, 2, false);
        host.Steps(50);
        Assert.True(box.Position.Y < -2f);
        // Asked with the layers swapped, because the setting must hold in both directions.
        Assert.False(scene.GetSystem<PhysicsWorld>().GetLayerCollision(2, 1));
    }

    /// <summary>
    /// Expected values for the 500 units, with a step of 0.02 and a mass of 5: force 500 · 0.02 / 5
    /// = 2, acceleration 500 · 0.02 = 10, impulse 500 / 5 = 100, and velocity change 500 as given.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f)]          // 10 N for one step on 5 kg: 10 · 0.02 / 5 = 0.04 m/s ... scaled below
    [InlineData(ForceMode.Acceleration, 10f)]
    [InlineData(ForceMode.Impulse, 100f)]
    [InlineData(ForceMode.VelocityChange, 500f)]
    public void Force_modes_change_the_velocity_in_the_step_they_are_given(ForceMode mode, float expected)
    {
        // 500 units along x on a 5 kg body for one 20 ms step: force 2 m/s, acceleration 10 m/s,
        // impulse 100 m/s, velocity change 500 m/s.
        Rigidbody rb = null!;
        var pusher = new Pusher();
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject o = PhysicsFixture.Box(s, Vec3.Zero, Vec3.One, 5f);
            rb = o.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
            pusher.Mode = mode;
            o.AddComponent(pusher);
        });
        host.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-3f);
        host.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-3f); // nothing carries over into the next step
    }

    /// <summary>
    /// Pushes in its first physics step only. The second step of the test then shows whether any
    /// force was left over.
    /// </summary>
    private sealed class Pusher : Component
    {
        public ForceMode Mode;
        private bool _done;
        protected override void OnPhysicsStep()
        {
            if (_done) return;
            _done = true;
            GetComponent<Rigidbody>()!.AddForce(new Vec3(500f, 0, 0), Mode);
        }
    }

    /// <summary>
    /// The offset lies on the vertical axis, so a yaw about the centre of mass leaves the object's
    /// x at 3. A shift there would mean the offset was wrongly turned or applied twice.
    /// </summary>
    [Fact]
    public void Move_rotation_turns_a_body_and_a_centre_of_mass_offset_keeps_the_object_in_place()
    {
        Rigidbody rb = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject o = PhysicsFixture.Box(s, new Vec3(3, 0, 0), new Vec3(2, 1, 4), 100f);
            rb = o.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.CenterOfMass = new Vec3(0, -0.8f, 0);
        });
        host.Steps(1);
        Assert.Equal(new Vec3(3, 0, 0), rb.SceneObject.Position);
        Assert.Equal(new Vec3(3, -0.8f, 0), rb.WorldCenterOfMass);
        // The turn is checked only after the next step, which carries it out.
        rb.MoveRotation(Mathx.Euler(0, 90, 0));
        host.Steps(1);
        Assert.Equal(90f, rb.SceneObject.EulerAngles.Y, 0.1f);
        Assert.Equal(3f, rb.SceneObject.Position.X, 1e-3f);
    }

    /// <summary>
    /// Two circles meet when their centres are less than 2 apart, and two boxes when both axes are.
    /// In the corner case the box's nearest corner is at (0.8, 0.8), about 1.13 from the circle's
    /// centre and so beyond its radius of 1, although the bounding boxes overlap.
    /// </summary>
    [Theory]
    [InlineData("circle", 0f, 0f, "circle", 1.9f, 0f, true)]
    [InlineData("circle", 0f, 0f, "circle", 2.1f, 0f, false)]
    [InlineData("box", 0f, 0f, "box", 1.9f, 1.9f, true)]
    [InlineData("box", 0f, 0f, "box", 2.1f, 0f, false)]
    [InlineData("circle", 0f, 0f, "box", 1.8f, 1.8f, false)] // near the box's corner, outside the circle
    [InlineData("circle", 0f, 0f, "box", 1.9f, 0f, true)]
    public void Two_d_overlaps_of_circles_and_boxes(string kindA, float ax, float ay, string kindB, float bx, float by, bool overlap)
    {
        // Circles of radius 1 and boxes of size 2.
        PhysicsFixture.EventLog log = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject a = s.Create("A");
            a.LocalPosition = new Vec3(ax, ay, 0);
            Add(a, kindA);
            log = a.AddComponent<PhysicsFixture.EventLog>();
            SceneObject b = s.Create("B");
            b.LocalPosition = new Vec3(bx, by, 0);
            Add(b, kindB);
        });
        host.Steps(3);
        // The full list is compared after three steps, so a lasting overlap must report its enter
        // just once.
        Assert.Equal(overlap ? ["enter2d:B"] : [], log.Events);

        static void Add(SceneObject o, string kind)
        {
            if (kind == "circle") o.AddComponent<CircleCollider2D>().Radius = 1f;
            else o.AddComponent<BoxCollider2D>().Size = new Vec2(2, 2);
        }
    }
}

/// <summary>
/// Checks sleeping, kinematic movement and compound bodies through the Rigidbody component, using
/// the same scene helpers as the tests above.
/// </summary>
public sealed class RigidbodyTests
{
    [Fact]
    public void A_resting_body_falls_asleep_and_a_force_wakes_it()
    {
        Rigidbody rb = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            Ground(s);
            // Inside one triangle of the ground, so that no edge keeps waking it.
            rb = PhysicsFixture.Box(s, new Vec3(1f, 0.55f, 1f), Vec3.One, 5f).GetComponent<Rigidbody>()!;
        });
        host.Steps(200);
        Assert.True(rb.IsSleeping);
        // For one step this gives 2000 · 0.02 / 5 = 8 m/s before friction, well over the 1 m/s
        // asked for below. A body left asleep would not move.
        rb.AddForce(new Vec3(0, 0, 2000f));
        host.Steps(1);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Z > 1f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_pushes_dynamic_ones()
    {
        Rigidbody pusher = null!, box = null!;
        var (host, _) = TestHost.WithScene(s =>
        {
            Ground(s);
            pusher = PhysicsFixture.Box(s, new Vec3(0, 0.6f, -3f), Vec3.One, 5f, "Pusher").GetComponent<Rigidbody>()!;
            pusher.IsKinematic = true;
            box = PhysicsFixture.Box(s, new Vec3(0, 0.6f, 0f), Vec3.One, 5f).GetComponent<Rigidbody>()!;
        });
        // Gives gravity time to act: the pusher hangs 0.1 above the ground, so any fall would show
        // in its height.
        host.Steps(10);
        pusher.Velocity = new Vec3(0, 0, 3f);
        // At 3 m/s for 2 seconds the pusher goes from z = -3 to 3. The gap between the boxes is 2,
        // so it meets the other box on the way and drives it ahead.
        host.Steps(100);
        Assert.Equal(0.6f, pusher.SceneObject.Position.Y, 1e-3f);
        Assert.True(box.SceneObject.Position.Z > 2f, $"box at {box.SceneObject.Position}");
    }

    /// <summary>
    /// The root has the body but no collider, and the spheres have colliders but no body. They must
    /// be joined to the body of their parent.
    /// </summary>
    [Fact]
    public void Colliders_on_child_objects_move_with_the_parent_body()
    {
        SceneObject root = null!;
        var (host, scene) = TestHost.WithScene(s =>
        {
            Ground(s);
            root = s.Create("Dumbbell");
            root.LocalPosition = new Vec3(0.7f, 3f, 1.3f); // the ends rest inside triangles, not on shared vertices
            root.AddComponent<Rigidbody>().Mass = 10f;
            foreach (float x in new[] { -2f, 2f })
            {
                SceneObject end = s.Create("End", root);
                end.LocalPosition = new Vec3(x, 0, 0);
                end.AddComponent<SphereCollider>().Radius = 0.5f;
            }
        });
        host.Steps(150);
        // Rests on both end spheres: the centre (which has no collider of its own) stays half a unit up.
        Assert.Equal(0.5f, root.Position.Y, 0.03f);
        Assert.True(scene.GetSystem<PhysicsWorld>().Raycast(new Vec3(2.7f, 5f, 1.3f), -Vec3.UnitY, out RaycastHit hit));
        // The ray comes down on the sphere at x = 0.7 + 2, and the hit must name the root's body
        // although the collider belongs to the child.
        Assert.Same(root.GetComponent<Rigidbody>(), hit.Rigidbody);
    }
}
