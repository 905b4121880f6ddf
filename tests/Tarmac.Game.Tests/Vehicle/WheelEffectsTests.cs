
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>Per-wheel visuals and the contact effects chosen from the surface table.</summary>
[Collection("game")]
public sealed class WheelEffectsTests
{
    private static readonly AudioClip Skid = new("skid", new float[100], 100);
    private static readonly AudioClip Roll = new("roll", new float[100], 100);

    private static VehicleControl.HitGround Surface(string tag, bool grounded) =>
        new() { tag = tag, grounded = grounded, brakeSound = Skid, groundSound = Roll, brakeColor = new Rgba(0.5f, 0.4f, 0.3f, 1f) };

    /// <summary>A car whose effect for wheel i is run once with a contact on the rig's ground.</summary>
    private static (CarRig Rig, SceneObject Slot) Effect(VehicleControl.HitGround[] table, int wheel, float speed, bool brake, float accel, float sideSlip)
    {
        var rig = new CarRig(vc => vc.carSetting.hitGround = table).Steps(1);
        VehicleControl vc = rig.Control;
        vc.speed = speed;
        vc.brake = brake;
        vc.accel = accel;
        var hit = new WheelHit { Collider = rig.Ground.GetComponent<MeshCollider>()!, Point = Vec3.Zero, Normal = Vec3.UnitY, SidewaysSlip = sideSlip };
        vc.Particle[wheel] = null;
        vc.ContactEffect(wheel, hit, CarRig.Step);
        return (rig, vc.Particle[wheel]!);
    }

    public enum Seen { Rolling, Skidding, Fading }

    [Theory]
    // tag of the only entry, grounded, wheel, speed, brake, accel, |side slip| → state and clip
    [InlineData("street", true, 0, 20f, false, 1f, 0f, Seen.Rolling, "roll")]
    [InlineData("street", true, 0, 4f, false, 1f, 0f, Seen.Fading, "roll")]      // too slow to roll
    [InlineData("street", false, 0, 20f, false, 1f, 0f, Seen.Fading, "roll")]    // never rolls on a non-grounded surface
    [InlineData("street", false, 2, 20f, false, 0f, 0.7f, Seen.Skidding, "skid")] // a back wheel sliding sideways skids
    [InlineData("street", false, 0, 20f, false, 0f, 0.7f, Seen.Fading, "skid")]  // a front wheel keeps its state (fresh: faded)
    [InlineData("street", false, 0, 20f, false, -1f, 0.7f, Seen.Skidding, "skid")] // braking by throttle: front wheels too
    [InlineData("street", false, 2, 20f, false, 0f, 0.55f, Seen.Fading, "skid")] // 0.55 picks the skid clip but not the skid state
    [InlineData("street", true, 2, 1f, true, 0f, 0f, Seen.Fading, "roll")]       // at speed 1 every non-rolling wheel fades
    [InlineData("grass", true, 2, 20f, false, 0f, 0.7f, Seen.Skidding, null)]    // no entry for the tag: no clip, still skids
    public void The_surface_table_picks_the_clip_and_the_effect_state(string tag, bool grounded, int wheel, float speed, bool brake, float accel,
        float sideSlip, Seen state, string? clip)
    {
        var (rig, slot) = Effect([Surface(tag, grounded)], wheel, speed, brake, accel, sideSlip);
        ParticleSystem pe = slot.GetComponent<ParticleSystem>()!;
        AudioSource au = slot.GetComponent<AudioSource>()!;
        Assert.Equal("WheelParticle", slot.Name);
        Assert.Same(rig.Car, slot.Parent);
        Assert.Equal(clip, au.Clip?.Name);
        Seen seen = pe.EmissionEnabled && au.Volume == 10f ? Seen.Skidding : pe.EmissionEnabled && au.Volume == 0.5f ? Seen.Rolling : Seen.Fading;
        Assert.Equal(state, seen);
        if (state != Seen.Fading && clip != null) Assert.True(au.IsPlaying); // a source without a clip cannot play
        if (clip != null) Assert.Equal(new Rgba(0.5f, 0.4f, 0.3f, 1f), pe.StartColor);
        Assert.Equal((50f, 1f, 5f, AudioRolloffMode.Custom), (au.MaxDistance, au.SpatialBlend, au.DopplerLevel, au.RolloffMode));
    }

    [Fact]
    public void A_later_matching_entry_overrides_an_earlier_one()
    {
        var (_, slot) = Effect([Surface("street", true), Surface("street", false)], 0, 20f, false, 1f, 0f);
        Assert.False(slot.GetComponent<ParticleSystem>()!.EmissionEnabled, "the second entry says not grounded");
    }

    [Fact]
    public void Effect_objects_appear_on_first_contact_one_per_wheel_and_stay()
    {
        var rig = new CarRig(height: 3f);
        Assert.All(rig.Control.Particle, Assert.Null);
        rig.Seconds(2f);
        SceneObject?[] made = [.. rig.Control.Particle];
        Assert.All(made, p => Assert.Equal("WheelParticle", p!.Name));
        rig.Seconds(1f);
        Assert.Equal(made, rig.Control.Particle);
        Assert.Equal(4, rig.Car.Children.Count(c => c.Name == "WheelParticle"));
    }

    [Fact]
    public void Visual_wheels_spin_with_the_collider_steer_and_sit_on_the_ground()
    {
        var rig = new CarRig(vc => vc.activeControl = true).Seconds(2f);
        foreach (VehicleControl.WheelComponent w in rig.Control.wheels)
        {
            Assert.True(w.wheel.LocalPosition.Y <= w.pos_y + 1e-4f);
            // The tyre touches the ground: its centre is one radius above it.
            Assert.Equal(0.4f, w.wheel.Position.Y, 0.03f);
        }
        rig.Axis("Vertical", 1f).Axis("Horizontal", 1f).Seconds(1f);
        VehicleControl.WheelComponent fr = rig.Control.wheels[0];
        Assert.InRange(fr.rotation, 0f, 360f);
        Assert.True(fr.rotation2 > 1f, "the front wheel shows the steer angle");
        Assert.Equal(0f, rig.Control.wheels[2].rotation2, 1e-3f);
        // The axle turns with the steer angle whatever the spin.
        Vec3 axle = Vec3.Transform(Vec3.UnitX, fr.wheel.LocalRotation);
        Assert.Equal(0f, axle.Y, 1e-3f);
        Assert.Equal(fr.rotation2, MathF.Atan2(-axle.Z, axle.X) * Mathx.Rad2Deg, 0.05f);
    }

    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-10f, 350f)]
    [InlineData(-730f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(0f, 0f)]
    public void Wheel_spin_angles_wrap_into_0_to_360(float angle, float wrapped) =>
        Assert.Equal(wrapped, VehicleControl.Wrap360(angle), 1e-3f);
}
