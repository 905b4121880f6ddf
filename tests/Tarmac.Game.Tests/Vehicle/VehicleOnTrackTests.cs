
/*
 * Drives the car through the game loop in fixed steps of 1/60 s and judges the result by its
 * position, heading, speed and wheel contacts. Every run builds its own Track, so no car state
 * passes from one to the next. Inputs stay held until another call changes them, so each chained
 * call adds to what is already pressed. Most runs first let the car settle on its springs, because
 * it would otherwise still be moving when the measurement starts.
 */
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>The default car on the test track: acceleration, braking, steering, drifting, rest, slopes, speed.</summary>
[Collection("game")]
public sealed class VehicleOnTrackTests
{
    [Fact]
    public void Full_throttle_from_rest_passes_display_speed_100_within_15_seconds_and_shifts_up()
    {
        var t = new Track().Run(1f);
        // RunUntil gives +∞ once the limit is passed, so a car that never gets there fails the
        // check below.
        float took = t.Throttle(1f).RunUntil(x => x.Speed > 100f, 15f);
        Assert.True(took < 15f, $"speed {t.Speed} after 15 s");
        Assert.True(t.Control.currentGear >= 3, $"gear {t.Control.currentGear}");
        Assert.InRange(t.Car.Position.X, -1f, 1f); // straight on
        Assert.InRange(Mathx.DeltaAngle(0f, t.Heading), -2f, 2f);
    }

    [Fact]
    public void Braking_from_100_stops_the_car_in_a_plausible_distance()
    {
        var t = new Track().Run(1f);
        t.Throttle(1f).RunUntil(x => x.Speed > 100f, 15f);
        // Taken on the frame the speed passes 100, so the distance covers braking only, not the
        // run-up.
        float z0 = t.Car.Position.Z;
        float took = t.Throttle(-1f).RunUntil(x => x.Speed < 1f, 10f);
        float distance = t.Car.Position.Z - z0;
        // 100 display units are 37 m/s: between 0.4 g and 2 g of braking.
        Assert.InRange(took, 1.5f, 10f);
        Assert.InRange(distance, 25f, 180f);
        Assert.InRange(t.Car.Position.X, -2f, 2f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_towards_the_side_steered_to(float steer)
    {
        var t = new Track();
        // The parked pickup stands where a left turn from the start line goes.
        t.Host.ActiveScene!.Find("Pickup")!.SetActive(false);
        t.Run(1f);
        t.Throttle(1f).RunUntil(x => x.Speed > 40f, 10f);
        t.Throttle(0.3f).Steer(steer).Run(1.5f);
        float yaw = Mathx.DeltaAngle(0f, t.Heading);
        // Multiplying by the steer sign lets one check serve both sides: a heading of −20° with
        // steer −1 gives 20, which passes.
        Assert.True(yaw * steer > 15f, $"heading {yaw}");
        Assert.True(t.Car.Position.X * steer > 1f, $"x {t.Car.Position.X}");
        Assert.True(t.Car.Up.Y > 0.9f, "the car stays on its wheels");
    }

    [Fact]
    public void The_hand_brake_in_a_turn_makes_the_tail_slide_out()
    {
        // Builds a fresh track for each call, so the two runs differ only in the hand brake.
        float Slide(bool handBrake)
        {
            var t = new Track().Run(1f);
            t.Throttle(1f).RunUntil(x => x.Speed > 70f, 10f);
            // Off the throttle into a full-lock turn.
            t.Throttle(0f).Steer(1f).HandBrake(handBrake).Run(1.1f);
            // Angle between where the car points and where it goes.
            Vec3 v = t.Body.Velocity with { Y = 0f };
            // Height is dropped from both vectors so that pitch and bounce do not count as slide.
            return Mathx.Angle(t.Car.Forward with { Y = 0f }, v);
        }
        float plain = Slide(false), drift = Slide(true);
        // Both bounds must hold: with 3° plain the drift must pass 12°, with 6° it must pass 14°.
        Assert.True(drift > plain + 8f && drift > 12f, $"slide angle {drift}° with the hand brake, {plain}° without");
    }

    [Fact]
    public void A_car_at_rest_neither_jitters_nor_reports_nonsense()
    {
        var t = new Track().Run(3f);
        Vec3 p = t.Car.Position;
        Quat q = t.Car.Rotation;
        t.Run(5f);
        Assert.True(Vec3.Distance(p, t.Car.Position) < 1e-3f, $"moved {Vec3.Distance(p, t.Car.Position)}");
        Assert.True(Mathx.Angle(q, t.Car.Rotation) < 0.05f);
        foreach (VehicleControl.WheelComponent w in t.Control.wheels)
        {
            Assert.True(w.collider.GetGroundHit(out WheelHit hit));
            Assert.True(float.IsFinite(hit.ForwardSlip) && float.IsFinite(hit.SidewaysSlip) && float.IsFinite(w.collider.Rpm));
            Assert.Equal("street", hit.Collider.SceneObject.Tag);
            // Rests near the middle of the suspension travel.
            float drop = w.startPos.Y - w.wheel.LocalPosition.Y;
            Assert.InRange(drop, 0.05f, 0.15f);
        }
        Assert.True(float.IsFinite(t.Control.motorRPM) && float.IsFinite(t.Control.speed));
    }

    [Fact]
    public void On_a_10_degree_slope_the_held_brake_keeps_the_car_within_a_centimetre_for_10_seconds()
    {
        var t = new Track();
        SceneObject slope = t.Host.ActiveScene!.Find("Slope")!;
        // Facing up the slope, just above its surface.
        Vec3 top = slope.TransformPoint(new Vec3(0, 0.5f, 0));
        // Place also zeroes the velocities; the three seconds let the car drop and settle before
        // its position is recorded.
        t.Place(top + slope.Up * 0.8f, slope.Rotation).HandBrake(true).Run(3f);
        Vec3 settled = t.Car.Position;
        t.Run(10f);
        float creep = Vec3.Distance(settled, t.Car.Position);
        Assert.True(creep < 0.01f, $"crept {creep * 100f} cm");
        // A dot product of 0.99 is about 8°, so a car standing level on the 10° slope (cosine
        // 0.985) would fail.
        Assert.True(Vec3.Dot(t.Car.Up, slope.Up) > 0.99f);
    }

    [Fact]
    public void At_the_forward_speed_limit_the_car_stays_on_the_road_mesh()
    {
        var t = new Track().Run(1f);
        t.Throttle(1f).RunUntil(x => x.Speed > 150f, 15f);
        // Speed is shown at 2.7 units per m/s, so the limit is divided to get a velocity.
        float limit = t.Control.carSetting.LimitForwardSpeed / 2.7f;
        t.Body.Velocity = t.Car.Forward * limit;
        // Spins the wheels to match the new road speed (v / r); left at their old rate, they would
        // slip and drag on the car.
        foreach (VehicleControl.WheelComponent w in t.Control.wheels) w.collider.Omega = limit / w.collider.Radius;
        float lowest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            // One frame's worth of seconds rounds to exactly one step, so the height is sampled
            // every frame.
            t.Run(Track.Frame);
            if (t.Car.Position.Z > 700f) break;
            lowest = MathF.Min(lowest, t.Car.Position.Y);
        }
        Assert.True(lowest > 0.4f, $"lowest {lowest}");
        Assert.True(t.Speed > 190f, $"speed {t.Speed}");
        Assert.All(t.Control.wheels, w => Assert.True(w.collider.IsGrounded));
    }

    [Fact]
    public void The_same_input_gives_the_same_run()
    {
        (Vec3, Quat, float) Drive()
        {
            var t = new Track().Run(0.5f);
            t.Throttle(1f).Run(2f).Steer(0.6f).Run(1f).HandBrake(true).Run(0.5f);
            return (t.Car.Position, t.Car.Rotation, t.Control.motorRPM);
        }
        // Compares the tuples without a tolerance, so any drift between the two runs fails.
        Assert.Equal(Drive(), Drive());
    }
}
