
/*
 * Drives one car into another, or into a crate, and checks the extra slip a car-to-car hit leaves
 * in slip2. Crash sets up the meeting and returns while the car is still rolling; each test then
 * steps the rig through the impact itself.
 */
namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class CarCollisionTests
{
    /// <summary>The rig's car rolls at a closing speed into a second car standing 8 units ahead, or into a crate.</summary>
    private static (CarRig Rig, VehicleControl Other) Crash(float closing, bool intoCar)
    {
        var rig = new CarRig(vc => vc.activeControl = false).Seconds(1f);
        SceneObject other;
        if (intoCar)
        {
            other = ObjectCopier.Copy(rig.Host.Assets.Get<ObjectTemplate>("template:cars/pickup").Root);
            other.LocalPosition = new Vec3(0, 0.8f, 5f);
            other.GetComponent<VehicleControl>()!.activeControl = false;
        }
        else
        {
            other = new SceneObject("Crate") { LocalPosition = new Vec3(0, 0.8f, 5f) };
            other.AddComponent<BoxCollider>().Size = new Vec3(3, 1.5f, 1);
        }
        rig.Host.ActiveScene!.Add(other);
        // A second to settle on the wheels, so that the speed set next isn't disturbed by the
        // drop.
        rig.Seconds(1f);
        rig.Body.Velocity = new Vec3(0, 0, closing);
        // Wheels spin at the rate that matches the road speed; left at rest, the tyres would drag
        // the car down before the hit.
        foreach (VehicleControl.WheelComponent w in rig.Control.wheels) w.collider.Omega = closing / w.collider.Radius;
        // For the crate this is null, so only callers that asked for a car may use it.
        return (rig, other.GetComponent<VehicleControl>()!);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(25f)] // limited to 10
    public void Hitting_another_car_gives_it_extra_slip_from_the_impact_speed(float closing)
    {
        var (rig, other) = Crash(closing, intoCar: true);
        Rigidbody otherBody = other.GetComponent<Rigidbody>()!;
        float impact = 0f;
        for (int i = 0; i < 150 && other.slip2 == 0f; i++)
        {
            // Sampled before each step, so when the loop ends it holds the closing speed that went
            // into the step that set slip2.
            impact = (rig.Body.Velocity - otherBody.Velocity).Length();
            rig.Steps(1);
        }
        Assert.True(impact > 1f, "the cars met");
        Assert.Equal(MathF.Min(impact, 10f), other.slip2, 0.05f);
        Assert.True(rig.Control.slip2 > 0f, "the struck car marks the striking one too");
        // Apart, the extra slip decays by 0.1 per step.
        other.SceneObject.Position += new Vec3(30f, 0f, 0f);
        rig.Steps(1);
        float start = other.slip2;
        rig.Steps(10);
        Assert.Equal(MathF.Max(0f, start - 1f), other.slip2, 1e-3f);
        // 100 more steps at 0.1 take off up to 10, the highest value slip2 is given here.
        rig.Seconds(2f);
        Assert.Equal(0f, other.slip2);
    }

    [Fact]
    public void Hitting_something_that_is_not_a_car_leaves_the_slip_alone()
    {
        var (rig, _) = Crash(6f, intoCar: false);
        for (int i = 0; i < 100; i++)
        {
            rig.Steps(1);
            Assert.Equal(0f, rig.Control.slip2);
        }
        // The crate's near face is at z 4.5; unhindered, 2 seconds at 6 would carry the car about
        // 12 units.
        Assert.True(rig.Car.Position.Z < 4f, "the crate stopped the car");
    }
}
