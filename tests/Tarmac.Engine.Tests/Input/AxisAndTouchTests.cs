namespace Tarmac.Engine.Tests.Input;

public class AxisAndTouchTests
{
    private const float Dt = 0.02f;

    /// <summary>Physics steps of Δt, each after a frame, as the engine runs them.</summary>
    private static float Run(InputState input, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            input.BeginFrame(Dt);
            input.BeginStep(0, Dt);
            input.EndStep();
        }
        return input.GetAxis("Horizontal");
    }

    [Fact]
    public void AnAxisRampsTowardsThePressedSideStepByStepAndFallsBackWhenReleased()
    {
        var input = new InputState();
        input.SetKey(Key.D, true);
        Assert.Equal(0.6f, Run(input, 10), 0.001f);   // 3 units per second for 0.2 s
        Assert.Equal(1f, Run(input, 30), 0.001f);     // capped at 1
        input.SetKey(Key.D, false);
        Assert.Equal(0.4f, Run(input, 10), 0.001f);
        Assert.Equal(0f, Run(input, 30), 0.001f);
    }

    [Fact]
    public void PressingTheOtherWaySnapsThroughZeroFirst()
    {
        var input = new InputState();
        input.SetKey(Key.Right, true);
        // 20 frames at 0.05 bring the axis to its full +1.
        Run(input, 20);
        input.SetKey(Key.Right, false);
        input.SetKey(Key.Left, true);
        // One step later the axis is already on the left side, not still on its way down from +1.
        Assert.Equal(-3f * Dt, Run(input, 1), 0.0001f);
        // The raw axis skips the ramp and is at the full -1 straight away.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData(0.6f, false, 0.6f)]   // stick alone, used as it is
    [InlineData(0.3f, true, 0.06f)]   // a held key beats a weaker stick (0.06 after one step of ramp)
    [InlineData(0.1f, false, 0f)]     // inside the dead zone
    public void AGamepadStickFeedsTheSameAxis(float stick, bool keyHeld, float expected)
    {
        var input = new InputState();
        input.SetValue(Key.PadStickRight, stick);
        input.SetKey(Key.D, keyHeld);
        Assert.Equal(expected, Run(input, 1), 0.001f);
    }

    [Fact]
    public void TheMouseMakesOneTouchThatBeginsMovesRestsAndEnds()
    {
        var t = new TouchEmulator();
        Assert.Null(t.Update(false, new Vec2(5, 5)));

        Touch? began = t.Update(true, new Vec2(10, 20));
        Touch? moved = t.Update(true, new Vec2(14, 17));
        Touch? still = t.Update(true, new Vec2(14, 17));
        Touch? ended = t.Update(false, new Vec2(15, 17));

        Assert.Equal(TouchPhase.Began, began!.Value.Phase);
        // The pointer was at (5, 5) before the press, yet a new touch starts with no movement.
        Assert.Equal(Vec2.Zero, began.Value.DeltaPosition);
        Assert.Equal((TouchPhase.Moved, new Vec2(4, -3)), (moved!.Value.Phase, moved.Value.DeltaPosition));
        Assert.Equal((TouchPhase.Stationary, Vec2.Zero), (still!.Value.Phase, still.Value.DeltaPosition));
        Assert.Equal((TouchPhase.Ended, new Vec2(15, 17)), (ended!.Value.Phase, ended.Value.Position));
        // Ended is reported for a single update; after that there is no touch until the next
        // press.
        Assert.Null(t.Update(false, new Vec2(15, 17)));
        Assert.Equal(TouchPhase.Began, t.Update(true, new Vec2(0, 0))!.Value.Phase);
    }
}
