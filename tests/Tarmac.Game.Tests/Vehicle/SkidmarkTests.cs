
namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class SkidmarkTests
{
    private const float Half = 0.275f * 0.5f;

    /// <summary>A scene with a skid-mark object and, optionally, one wheel collider on an object of its own.</summary>
    private sealed class Fixture
    {
        public Fixture(bool withSkidmarks = true, bool withWheel = false)
        {
            Host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
            var scene = new Scene("skid", 0);
            if (withSkidmarks)
            {
                SceneObject o = scene.Create("Skidmarks");
                o.LocalPosition = new Vec3(3, 1, 2);
                o.AddComponent<MeshDisplay>();
                Marks = o.AddComponent<Skidmarks>();
            }
            if (withWheel)
            {
                SceneObject w = scene.Create("Wheel");
                w.LocalPosition = new Vec3(0, 50, 0);
                Wheel = w.AddComponent<WheelCollider>();
            }
            Host.Scenes.Open(scene);
        }

        public EngineHost Host { get; }
        public Skidmarks Marks { get; } = null!;
        public WheelCollider Wheel { get; } = null!;

        /// <summary>One frame of one physics step in which the wheel reports this sideways slip on flat ground at the origin.</summary>
        public void SlideOneStep(float sidewaysSlip)
        {
            Wheel.Grounded = true;
            Wheel.Hit = new WheelHit { Point = new Vec3(1, 0, 4), Normal = Vec3.UnitY, SidewaysSlip = sidewaysSlip };
            Host.Frame(0.02f);
        }
    }

    [Fact]
    public void The_first_section_is_not_drawn_the_second_draws_a_zero_length_quad_the_third_the_first_visible_one()
    {
        var f = new Fixture();
        f.Host.Frame(0.02f);
        Assert.Equal(Vec3.Zero, f.Marks.SceneObject.Position);
        Mesh mesh = f.Marks.TrackMesh;

        int first = f.Marks.AddSkidMark(new Vec3(0, 0, 0), Vec3.UnitY, 0.25f, -1);
        f.Host.Frame(0.02f);
        Assert.Equal(0, first);
        Assert.Equal(0, f.Marks.DrawnSections);

        int second = f.Marks.AddSkidMark(new Vec3(0, 0, 1), Vec3.UnitY, 0.5f, first);
        f.Host.Frame(0.02f);
        Assert.Equal(1, second);
        Assert.Equal(1, f.Marks.DrawnSections);
        // Both ends of the first quad sit on the second section: the first section took its edges from it.
        // The track runs along +z with the normal up, so its side (z × y) is −x.
        Vec3 l = new(-Half, 0.02f, 1), r = new(Half, 0.02f, 1);
        Assert.Equal([l, r, l, r], mesh.Vertices[..4]);

        int third = f.Marks.AddSkidMark(new Vec3(0, 0, 2), Vec3.UnitY, 3f, second);
        f.Host.Frame(0.02f);
        Assert.Equal(2, third);
        Assert.Equal(2, f.Marks.DrawnSections);
        Assert.Equal([l, r, new Vec3(-Half, 0.02f, 2), new Vec3(Half, 0.02f, 2)], mesh.Vertices[4..8]);
        Assert.Equal([4, 6, 5, 6, 7, 5], mesh.Triangles[6..12]);
        Assert.All(mesh.Triangles[12..], i => Assert.Equal(0, i));
        // Darkness in the colours' alpha, the intensity limited to 1.
        Assert.Equal([0.25f, 0.25f, 0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f], mesh.Colors![..8].Select(c => c.A));
        Assert.All(mesh.Colors![..8], c => Assert.Equal((0f, 0f, 0f), (c.R, c.G, c.B)));
        Assert.Equal([new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1), new Vec2(1, 1)], mesh.Uv[4..8]);
        Assert.Equal(new Vec4(-1, 0, 0, 1), mesh.Tangents[0]);
        Assert.Equal(Bounds.FromMinMax(new Vec3(-Half, 0.02f, 1), new Vec3(Half, 0.02f, 2)), mesh.Bounds);

        // No new section, no rebuild.
        int version = mesh.Version;
        f.Host.Frame(0.02f);
        Assert.Equal(version, mesh.Version);
        // A negative intensity adds nothing.
        Assert.Equal(-1, f.Marks.AddSkidMark(new Vec3(0, 0, 3), Vec3.UnitY, -0.1f, third));
        Assert.Equal(3, f.Marks.NumMarks);
    }

    [Fact]
    public void After_1030_sections_a_section_is_drawn_only_while_its_predecessor_is_within_the_last_1024()
    {
        var f = new Fixture();
        f.Host.Frame(0.02f);
        int last = -1;
        for (int i = 0; i < 1030; i++) last = f.Marks.AddSkidMark(new Vec3(0, 0, i * 0.1f), Vec3.UnitY, 0.5f, last);
        f.Host.Frame(0.02f);
        Assert.Equal(1030, f.Marks.NumMarks);
        // Slots 0..5 hold sections 1024..1029; slot 7 holds section 7, whose predecessor is 6 (not > 1030 − 1024),
        // slot 8 section 8 with predecessor 7 (drawn). Slots 6 and 7 are left out: 1022 drawn.
        Assert.Equal(6, f.Marks.Section(7).lastIndex);
        Assert.Equal(7, f.Marks.Section(8).lastIndex);
        Assert.Equal(1022, f.Marks.DrawnSections);
        // The first drawn quad is slot 0 (section 1024, from section 1023); slot 8 follows slot 5 directly.
        Mesh mesh = f.Marks.TrackMesh;
        Assert.Equal(102.4f, mesh.Vertices[2].Z, 3);
        Assert.Equal(102.9f, mesh.Vertices[5 * 4 + 2].Z, 3);
        Assert.Equal(0.7f, mesh.Vertices[6 * 4].Z, 3);
        Assert.Equal(0.8f, mesh.Vertices[6 * 4 + 2].Z, 3);
    }

    [Theory]
    [InlineData(0.4f, -1, 0f)]      // exactly the threshold: no mark
    [InlineData(0.41f, 0, 0.205f)]  // just over: half the slip
    [InlineData(-3f, 0, 1f)]        // 1.5 stored as 1; the sign of the slip does not matter
    public void A_wheel_marks_while_its_sideways_slip_is_over_the_threshold(float slip, int section, float intensity)
    {
        var f = new Fixture(withWheel: true);
        f.Host.Frame(0.02f);
        WheelSkidmarks marker = f.Wheel.SceneObject.GetComponent<WheelSkidmarks>()!;
        f.SlideOneStep(slip);
        Assert.Equal(section, marker.LastSkidmark);
        Assert.Equal(section + 1, f.Marks.NumMarks);
        if (section < 0) return;
        Assert.Equal(intensity, f.Marks.Section(0).intensity, 5);
        // No rigid body under this wheel: the mark sits on the contact, lifted along the normal.
        Assert.Equal(new Vec3(1, 0.02f, 4), f.Marks.Section(0).pos);
        // The next sliding step continues the track; a step without slip breaks it.
        f.SlideOneStep(slip);
        Assert.Equal(0, f.Marks.Section(1).lastIndex);
        f.SlideOneStep(0f);
        Assert.Equal(-1, marker.LastSkidmark);
    }

    [Fact]
    public void Without_a_skidmark_object_each_wheel_logs_once_and_marks_nothing()
    {
        var rig = new CarRig();
        foreach (VehicleControl.WheelComponent w in rig.Control.wheels) w.collider.SceneObject.AddComponent<WheelSkidmarks>();
        rig.Seconds(1f);
        rig.Control.wheels[0].collider.Grounded = true;
        rig.Control.wheels[0].collider.Hit = new WheelHit { Point = Vec3.Zero, Normal = Vec3.UnitY, SidewaysSlip = 5f };
        rig.Seconds(1f);
        Assert.Equal(4, rig.Host.Log.Recent.Count(m => m == WheelSkidmarks.NoSkidmarksMessage));
        Assert.All(rig.Control.wheels, w => Assert.Equal(-1, w.collider.SceneObject.GetComponent<WheelSkidmarks>()!.LastSkidmark));
    }

    [Fact]
    public void Every_wheel_collider_gets_one_marker_also_those_of_a_car_placed_during_the_level()
    {
        var track = new Track();
        track.Run(0.1f);
        List<WheelCollider> wheels = track.Host.ActiveScene!.FindComponents<WheelCollider>();
        Assert.Equal(8, wheels.Count); // the car and the parked pickup
        SceneObject late = track.Host.Instantiate(track.Host.Assets.Get<ObjectTemplate>("template:cars/racer"), new Vec3(8, 1, 10), Quat.Identity);
        track.Run(1f);
        WheelCollider[] lateWheels = late.GetComponentsInChildren<WheelCollider>();
        Assert.Equal(4, lateWheels.Length);
        foreach (WheelCollider w in track.Host.ActiveScene!.FindComponents<WheelCollider>())
            Assert.Single(w.SceneObject.Components.OfType<WheelSkidmarks>());
        Assert.All(lateWheels, w => Assert.Same(late, w.SceneObject.GetComponent<WheelSkidmarks>()!.skidCaller));
        Assert.DoesNotContain(WheelSkidmarks.NoSkidmarksMessage, track.Host.Log.Recent);
    }

    [Fact]
    public void A_hand_brake_turn_on_the_test_track_leaves_tracks_lifted_above_the_road()
    {
        var track = new Track();
        track.Throttle(1).Run(3f);
        Skidmarks marks = track.Host.ActiveScene!.FindComponent<Skidmarks>()!;
        int before = marks.NumMarks;
        track.Steer(1).HandBrake(true).Run(1.5f);
        Assert.True(marks.NumMarks > before + 20, $"{marks.NumMarks - before} sections while sliding");
        Mesh mesh = marks.TrackMesh;
        int used = marks.DrawnSections * 4;
        Assert.True(used > 0);
        // The road is flat at y = 0: every drawn vertex floats groundOffset above it (give or take the two-step lead
        // of the body's vertical speed: the nose dips by some centimetres as the locked rear wheels bite), dark in
        // proportion to the slide.
        for (int i = 0; i < used; i++)
        {
            Assert.Equal(0.02f, mesh.Vertices[i].Y, 0.015f);
            Assert.InRange(mesh.Colors![i].A, 0.2f, 1f);
        }
        Assert.Same(track.Host.Assets.Get<Material>("material:builtin/skidmarks"), marks.GetComponent<MeshDisplay>()!.Material);
    }
}
