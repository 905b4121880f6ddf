/*
 * Runs a small cart on four wheel colliders through physics steps and checks suspension, drive,
 * braking, steering and holding on a slope, then checks the friction curve and its grip limit on
 * bare values. Cart builds the scene and hands back host, body and wheels; a test sets torques or
 * angles on the wheels, advances the host with Steps and reads the body or the wheels afterwards.
 * Fifty steps make one simulated second, so step counts are durations. The driving and steering
 * tests spend their first fifty steps letting the cart settle from its drop.
 */
using static Tarmac.Engine.Tests.Physics.PhysicsFixture;

namespace Tarmac.Engine.Tests.Physics;

public sealed class WheelColliderTests
{
    /// <summary>A 1000 kg box on four wheels of radius 0.4 with 0.2 of travel, mounted at the box's underside.</summary>
    private static (EngineHost Host, Rigidbody Body, WheelCollider[] Wheels) Cart(float spring = 25000f, float target = 0.5f, float height = 1.2f, float slope = 0f)
    {
        // The scene callback fills body and wheels, so neither may be read before WithScene has
        // run it.
        Rigidbody body = null!;
        var wheels = new WheelCollider[4];
        var (host, _) = TestHost.WithScene(s =>
        {
            SceneObject ground = Ground(s);
            // Ground and cart get the same tilt, so the cart starts parallel to the slope.
            ground.LocalRotation = Mathx.Euler(-slope, 0, 0);
            SceneObject car = PhysicsFixture.Box(s, new Vec3(0, height, 0), new Vec3(2, 0.6f, 4), 1000f, "Cart");
            car.LocalRotation = Mathx.Euler(-slope, 0, 0);
            body = car.GetComponent<Rigidbody>()!;
            int i = 0;
            // The first two wheels have positive z, the end the cart drives towards; the steering
            // test relies on that order.
            foreach (var (x, z) in new[] { (0.9f, 1.4f), (-0.9f, 1.4f), (0.9f, -1.4f), (-0.9f, -1.4f) })
            {
                SceneObject w = s.Create("Wheel" + i, car);
                w.LocalPosition = new Vec3(x, -0.3f, z);
                WheelCollider wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.4f;
                wc.SuspensionDistance = 0.2f;
                wc.SuspensionSpring = new JointSpring { Spring = spring, Damper = 3000f, TargetPosition = target };
                wc.Mass = 20f;
                wheels[i++] = wc;
            }
        });
        return (host, body, wheels);
    }

    /// <summary>
    /// A target of 0.1 puts the centre at 0.3 + 0.4 + 0.18 = 0.88, and a target of 0.9 at 0.72.
    /// Stiffness does not enter the sum, so 20000 and 80000 must both give 0.8.
    /// </summary>
    [Theory]
    [InlineData(20000f, 0.5f)]
    [InlineData(80000f, 0.5f)]
    [InlineData(40000f, 0.1f)]
    [InlineData(40000f, 0.9f)]
    public void The_body_rests_at_the_target_position_whatever_the_stiffness(float spring, float target)
    {
        var (host, body, wheels) = Cart(spring, target);
        host.Steps(200);
        // Ground contact is radius + travel · (1 − target) below the mount, which is 0.3 under the body's centre.
        float expected = 0.3f + 0.4f + 0.2f * (1f - target);
        Assert.Equal(expected, body.SceneObject.Position.Y, 0.01f);
        // A resting wheel has almost no speed to measure slip against, hence the check that the
        // slip is finite. An even share of the weight is 9810 / 4, about 2450 per wheel.
        Assert.All(wheels, w => Assert.True(w.GetGroundHit(out WheelHit hit) && hit.Force > 2000f && float.IsFinite(hit.ForwardSlip)));
        // The contact forces carry the body's 1000 kg only; the 20 kg of each wheel must not add
        // to the load.
        Assert.Equal(1000f * 9.81f, wheels.Sum(w => { w.GetGroundHit(out WheelHit h); return h.Force; }), 50f);
    }

    [Fact]
    public void Motor_torque_drives_the_body_and_the_brake_stops_it_without_sliding_through()
    {
        var (host, body, wheels) = Cart();
        host.Steps(50);
        foreach (WheelCollider w in wheels) w.MotorTorque = 400f;
        host.Steps(100);
        // Rolling without slip turns a wheel at speed / radius: 2 m/s on a radius of 0.4 is 5
        // rad/s, about 48 rpm.
        float speed = Vec3.Dot(body.Velocity, Vec3.UnitZ);
        Assert.True(speed > 2f, $"speed {speed}");
        // Rolling: the wheels turn at the road speed.
        Assert.All(wheels, w => Assert.Equal(speed / 0.4f * 60f / MathF.Tau, w.Rpm, 10f));
        foreach (WheelCollider w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = 5000f;
        }
        // Three seconds of braking. A brake torque that kept pushing past standstill would show up
        // below as reverse motion.
        host.Steps(150);
        Assert.True(body.Velocity.Length() < 0.01f);
        Assert.All(wheels, w => Assert.Equal(0f, w.Rpm, 0.1f));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void A_steered_wheel_turns_the_body_towards_the_steer_angle(float angle)
    {
        var (host, body, wheels) = Cart();
        host.Steps(50);
        foreach (WheelCollider w in wheels) w.MotorTorque = 300f;
        host.Steps(50);
        wheels[0].SteerAngle = wheels[1].SteerAngle = angle;
        host.Steps(100);
        // DeltaAngle gives the heading as a signed turn from 0, so multiplying by the sign of the
        // steer angle lets one bound serve both directions.
        float yaw = Mathx.DeltaAngle(0f, body.SceneObject.EulerAngles.Y);
        Assert.True(yaw * MathF.Sign(angle) > 10f, $"yaw {yaw}");
    }

    [Fact]
    public void A_braked_body_on_a_slope_holds_still_and_does_not_jitter()
    {
        var (host, body, wheels) = Cart(slope: 10f, height: 1.2f);
        foreach (WheelCollider w in wheels) w.BrakeTorque = 3000f;
        host.Steps(150);
        // Sampled after three seconds and compared ten seconds later, so that even a slow creep
        // adds up enough to be seen.
        Vec3 settled = body.SceneObject.Position;
        host.Steps(500);
        Assert.True(Vec3.Distance(settled, body.SceneObject.Position) < 0.01f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void In_the_air_the_motor_spins_the_wheel_through_its_inertia_and_the_brake_stops_it()
    {
        // The test's 125 steps are 2.5 s of free fall, about 31 of the 50 below the cart, so the
        // wheel does not meet the ground.
        var (host, _, wheels) = Cart(height: 50f);
        WheelCollider w = wheels[0];
        w.MotorTorque = 16f; // inertia ½·20·0.4² = 1.6: 10 rad/s² over one second
        host.Steps(50);
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out WheelHit hit));
        Assert.Equal(0f, hit.SidewaysSlip);
        Assert.Equal(10f * 60f / MathF.Tau, w.Rpm, 1f);
        w.MotorTorque = 0f;
        w.BrakeTorque = 16f;
        // Half a second at 10 rad/s² takes the wheel from 10 to 5 rad/s. The following second of
        // braking would be enough to reach -5, so the exact zero at the end shows that the brake
        // holds at rest and does not reverse the wheel.
        host.Steps(25);
        Assert.Equal(5f * 60f / MathF.Tau, w.Rpm, 1f);
        host.Steps(50);
        Assert.Equal(0f, w.Rpm);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.75f)]    // half way up the rise: t(2 − t) with t = 0.5
    [InlineData(0.4f, 1f)]       // the extremum
    [InlineData(0.6f, 0.875f)]   // half way to the asymptote
    [InlineData(0.8f, 0.75f)]
    [InlineData(5f, 0.75f)]      // flat beyond
    [InlineData(-0.4f, 1f)]      // by magnitude
    public void Friction_curves_rise_to_the_extremum_and_settle_at_the_asymptote(float slip, float fraction)
    {
        var curve = new WheelFrictionCurve { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.75f, Stiffness = 1f };
        Assert.Equal(fraction, curve.Evaluate(slip), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]                        // no slip, no force
    [InlineData(1f, 1f, 0.5f)]                      // half way up the rise: 0.75 of 5000, in units of 7500
    [InlineData(2f, 1f, 2f / 3f)]                   // the extremum
    [InlineData(30f, 1.5f, 1f)]                     // flat beyond the asymptote, times the stiffness
    [InlineData(2f, 1e6f, WheelCollider.MaxGrip)]   // a stiffness from dividing by a slip near zero
    [InlineData(2f, float.PositiveInfinity, WheelCollider.MaxGrip)]
    public void Grip_is_the_curve_value_at_the_slip_times_stiffness_in_units_of_7500_and_limited(float slip, float stiffness, float mu)
    {
        // Extremum and asymptote share the value 5000, so past slip 2 only the stiffness changes
        // the result: 5000 · 1.5 / 7500 = 1 at slip 30. An infinite stiffness must come out as
        // MaxGrip too, not as infinity.
        var curve = new WheelFrictionCurve { ExtremumSlip = 2f, ExtremumValue = 5000f, AsymptoteSlip = 20f, AsymptoteValue = 5000f, Stiffness = stiffness };
        Assert.Equal(mu, WheelSolver.Grip(curve, slip), 1e-4f);
    }
}
