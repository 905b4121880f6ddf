/*
 * Checks that a level's time is counted in physics steps of 20 ms, so frame rate and pauses can't
 * change it. AutopilotRun drives level 1 to the finish and returns the step count with the texts
 * shown, which the first test compares between runs. The other tests cover the moment the clock
 * starts and the way times are written.
 */
using Tarmac.Engine;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Tests.Flow;

[Collection("game")]
public sealed class LevelClockTests
{
    private static LevelClock Clock(EngineHost host) => host.ActiveScene!.FindComponent<LevelClock>()!;

    /// <summary>Drives level 1 with the autopilot to the finish: the clock's steps, and the frame the finish panel showed in.</summary>
    private static (long Steps, string Shown, string OnPanel) AutopilotRun(float frame, float pauseSeconds)
    {
        using EngineHost host = Game.Start(1);
        AutopilotDriver.Engage(host);
        LevelClock clock = Clock(host);
        // A pause is held in the name of an object, so a fresh one keeps this hold apart from
        // others.
        var owner = new object();
        while (!clock.Stopped)
        {
            Assert.True(host.Time.GameTime < 150f, "the autopilot did not finish");
            host.Frame(frame);
            // A pause in the middle of the drive, as the pause menu or an advertisement holds it.
            if (pauseSeconds > 0f && clock.Steps >= 300 && !host.Pause.IsHeldBy(owner) && pauseSeconds > 0f)
            {
                host.Pause.Hold(owner);
                // Frames go on while the game is held, and t adds up their length. Clearing
                // pauseSeconds afterwards makes this happen only once per run.
                for (float t = 0f; t < pauseSeconds; t += frame) host.Frame(frame);
                host.Pause.Release(owner);
                pauseSeconds = 0f;
            }
        }
        Assert.True(clock.Finished);
        long steps = clock.Steps;
        host.RunUntil(() => host.Object("FinishPanel").ActiveSelf, host.Time.GameTime + 10f);
        // The panel may take up to 10 s to appear, and the clock must not move in that time.
        Assert.Equal(steps, clock.Steps);
        string shown = host.Object("ClockTime").GetComponent<Label>()!.Text + host.Object("ClockHundredths").GetComponent<Label>()!.Text;
        return (steps, shown, host.Object("RunTime").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_time_is_the_same_at_every_frame_rate_and_leaves_out_a_pause()
    {
        (long steps, string shown, string onPanel) = AutopilotRun(1f / 60f, 0f);
        Assert.InRange(steps, 500, 3000);
        // A step is 20 ms, so 500 steps are written as 0:10.00.
        string expected = RunTime.Format((int)(steps * 20));
        Assert.Equal(expected, shown);
        Assert.Equal("Time " + expected, onPanel);
        // The pattern only names the result, so that the steps and the clock text can be compared
        // without a second drive.
        Assert.Equal((steps, shown), (AutopilotRun(1f / 30f, 0f) is var a ? (a.Steps, a.Shown) : default));
        Assert.Equal((steps, shown), (AutopilotRun(1f / 144f, 0f) is var b ? (b.Steps, b.Shown) : default));
        Assert.Equal((steps, shown), (AutopilotRun(1f / 60f, 2f) is var c ? (c.Steps, c.Shown) : default));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clock_starts_at_the_step_after_the_goal_panels_OK_or_the_first_step_with_throttle(bool ok)
    {
        using EngineHost host = Game.Start(1);
        LevelClock clock = Clock(host);
        VehicleCamera cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
        host.RunUntil(() => cam.Race_info_Panel!.ActiveSelf);
        host.Frames(30);
        Assert.False(clock.Running);
        Assert.Equal(0, clock.Steps);
        Assert.Equal("0:00.00", host.Object("ClockTime").GetComponent<Label>()!.Text + host.Object("ClockHundredths").GetComponent<Label>()!.Text);
        // Taken just before the start signal, so the clock's first step can be placed exactly.
        long before = host.Time.PhysicsStepCount;
        if (ok) cam.Hide_Race_Info_Panel_okbtn();
        else cam.CarAccelForward(1f);
        // A frame of 0.02 s holds exactly one physics step, which is why the clock must read 1
        // afterwards.
        host.Frame(0.02f);
        Assert.True(clock.Running);
        Assert.Equal(before, clock.StartStep);
        Assert.Equal(1, clock.Steps);
        host.Frames(60);
        Assert.Equal(host.Time.PhysicsStepCount - before, clock.Steps);
    }

    /// <summary>
    /// Digits below a hundredth are cut off, not rounded: 59,999 ms stays 0:59.99. 754,321 ms is 12
    /// minutes, 34 seconds and 321 ms, written as 12:34.32.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(9, "0:00.00")]
    [InlineData(20, "0:00.02")]
    [InlineData(59_999, "0:59.99")]
    [InlineData(60_000, "1:00.00")]
    [InlineData(599_999, "9:59.99")]
    [InlineData(600_000, "10:00.00")]
    [InlineData(754_321, "12:34.32")]
    public void Times_are_written_with_hundredths(int ms, string text)
    {
        Assert.Equal(text, RunTime.Format(ms));
        // The clock shows its time in two labels, so the two parts joined must equal the full
        // text.
        Assert.Equal(text, RunTime.MinutesSeconds(ms) + RunTime.HundredthsPart(ms));
    }
}
