/*
 * Checks how touches, scripted input and keys become presses, releases and clicks of an interface
 * button. Each case builds a Fixture, which opens a scene with one button and binds the button's
 * three events to a ClickCounter. The case may then add widgets over or under the button, feeds
 * input to the host, runs frames and compares the three counts. Each touch phase is given a frame
 * of its own, so the order of phases and scene changes between frames is what a case really tests.
 */
namespace Tarmac.Engine.Tests.Ui;

/// <summary>Counts the calls its buttons make.</summary>
public sealed class ClickCounter : Component
{
    public int Clicks, Presses, Releases;
    /// <summary>
    /// Hit, Down and Up are reached by name through the bindings made in Fixture, where nameof
    /// keeps the names in step when a method is renamed.
    /// </summary>
    public void Hit() => Clicks++;
    public void Down() => Presses++;
    public void Up() => Releases++;
}

/// <summary>
/// The pointer through the engine's interface: a 1280×720 canvas at scale 1, a 200×100 button in the
/// middle (window rect 540..740 × 310..410, so its centre is the screen point 640, 360), and whatever
/// a case puts over it.
/// </summary>
public class InterfacePointerTests
{
    private sealed class Fixture
    {
        public readonly EngineHost Host;
        public readonly Scene Scene;
        public readonly SceneObject Canvas;
        public readonly SceneObject ButtonObject;
        public readonly ClickCounter Counter;

        public Fixture()
        {
            (Host, Scene) = TestHost.WithScene(s =>
            {
                var flow = new SceneObject("Flow");
                flow.AddComponent<ClickCounter>();
                s.Add(flow);
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Only the size is set, so the rect's defaults put the button in the middle: 540 =
                // (1280 − 200) / 2 and 310 = (720 − 100) / 2.
                var button = new SceneObject("Go") { Rect = new UiRect { Size = new Vec2(200, 100) } };
                button.AddComponent<Button>();
                canvas.AttachChildRaw(button);
                s.Add(canvas);
            });
            // Roots keep the order of the Add calls above: 0 is Flow, which holds the counter, and
            // 1 is the canvas. Another root added before them would break both lookups.
            Canvas = Scene.Roots[1];
            ButtonObject = Canvas.GetChild(0);
            Counter = Scene.Roots[0].GetComponent<ClickCounter>()!;
            Button b = ButtonObject.GetComponent<Button>()!;
            b.OnClick = [new Binding(Counter, nameof(ClickCounter.Hit))];
            b.OnPress = [new Binding(Counter, nameof(ClickCounter.Down))];
            b.OnRelease = [new Binding(Counter, nameof(ClickCounter.Up))];
        }

        /// <summary>
        /// Adds to a scene that is already open. The new object comes after its siblings and so is
        /// drawn over them, unless the case moves it through SiblingIndex.
        /// </summary>
        public SceneObject Add(SceneObject parent, string name, UiRect? rect, Component widget)
        {
            var o = new SceneObject(name) { Rect = rect };
            o.AddComponent(widget);
            return Scene.Add(o, parent);
        }

        public void Touch(Vec2 at, TouchPhase phase)
        {
            // Emptied before each phase, so that the frame does not also see the touch of the
            // phase before.
            Host.Input.ClearTouches();
            Host.Input.AddTouch(new Touch(0, at, Vec2.Zero, phase));
            Host.Frame(1f / 60f);
        }

        /// <summary>A finger down for a frame, held a frame, and lifted.</summary>
        public void Tap(Vec2 at)
        {
            Touch(at, TouchPhase.Began);
            Touch(at, TouchPhase.Stationary);
            Touch(at, TouchPhase.Ended);
            // One more frame without a touch lets the interface see the finger gone before the
            // counts are read or the next tap begins.
            Host.Input.ClearTouches();
            Host.Frame(1f / 60f);
        }
    }

    private static readonly Vec2 Centre = new(640, 360);
    /// <summary>
    /// Anchors at opposite corners with no extra size stretch the widget over its whole parent:
    /// 200×100 under the button, 1280×720 under the canvas.
    /// </summary>
    private static UiRect Cover() => new() { AnchorMin = Vec2.Zero, AnchorMax = Vec2.One, Size = Vec2.Zero };

    public enum Over { Nothing, ChildImage, ChildImageLetThrough, ChildLabel, SiblingPanelOnTop, SiblingPanelLetThrough, PanelBehind, SmallBadgeElsewhere }

    [Theory]
    [InlineData(Over.Nothing, 1)]
    [InlineData(Over.ChildImage, 0)]              // a lock image over the button
    [InlineData(Over.ChildImageLetThrough, 1)]    // an icon marked to let clicks through
    [InlineData(Over.ChildLabel, 1)]              // text never catches
    [InlineData(Over.SiblingPanelOnTop, 0)]       // a loading screen drawn after the menu
    [InlineData(Over.SiblingPanelLetThrough, 1)]
    [InlineData(Over.PanelBehind, 1)]             // drawn first, so it is beneath the button
    [InlineData(Over.SmallBadgeElsewhere, 1)]     // covers a corner only, not the touched point
    public void TheTopmostWidgetThatCatchesThePointerGetsTheTap(Over over, int clicks)
    {
        var f = new Fixture();
        switch (over)
        {
            case Over.ChildImage: f.Add(f.ButtonObject, "Lock", Cover(), new Image()); break;
            case Over.ChildImageLetThrough: f.Add(f.ButtonObject, "Icon", Cover(), new Image { CatchesPointer = false }); break;
            case Over.ChildLabel: f.Add(f.ButtonObject, "Text", Cover(), new Label { Text = "Go" }); break;
            case Over.SiblingPanelOnTop: f.Add(f.Canvas, "Loading", Cover(), new Panel()); break;
            case Over.SiblingPanelLetThrough: f.Add(f.Canvas, "Tint", Cover(), new Panel { CatchesPointer = false }); break;
            case Over.PanelBehind:
                f.Add(f.Canvas, "Back", Cover(), new Panel()).SiblingIndex = 0;   // drawn before the button
                break;
            case Over.SmallBadgeElsewhere:
                // Both anchors sit on the button's top right corner, (740, 410), so a 40×40 image
                // there stays far from the touched point (640, 360).
                f.Add(f.ButtonObject, "Badge", new UiRect { AnchorMin = Vec2.One, AnchorMax = Vec2.One, Size = new Vec2(40, 40) }, new Image());
                break;
        }
        f.Tap(Centre);
        // One expected number serves for all three counts: a tap that something else catches gives
        // the button no press either, not merely no click.
        Assert.Equal(clicks, f.Counter.Clicks);
        Assert.Equal(clicks, f.Counter.Presses);
        Assert.Equal(clicks, f.Counter.Releases);
    }

    [Fact]
    public void ATapOutsideTheButtonOrOnAHiddenCoverMisses()
    {
        var f = new Fixture();
        f.Tap(new Vec2(539, 360));   // one pixel left of the button
        f.Tap(new Vec2(640, 411));   // one pixel above it (screen y counts from the bottom)
        Assert.Equal(0, f.Counter.Clicks);
        SceneObject cover = f.Add(f.Canvas, "Loading", Cover(), new Panel());
        cover.SetActive(false);
        // With the miss at 539 above, this shows that the edge itself belongs to the button. The
        // cover would take the tap if it were active.
        f.Tap(new Vec2(540, 310));   // the bottom-left corner, inside
        Assert.Equal(1, f.Counter.Clicks);
    }

    [Fact]
    public void ACoverShownWhileTheFingerIsDownCancelsTheClickAndReleasesTheButton()
    {
        var f = new Fixture();
        f.Touch(Centre, TouchPhase.Began);
        Assert.Equal(1, f.Counter.Presses);
        // The cover arrives between press and lift. The finger no longer ends on the button, so
        // there is no click, but the press already reported still gets its release: (0, 1).
        f.Add(f.Canvas, "Loading", Cover(), new Panel());
        f.Touch(Centre, TouchPhase.Stationary);
        f.Touch(Centre, TouchPhase.Ended);
        Assert.Equal((0, 1), (f.Counter.Clicks, f.Counter.Releases));
    }

    [Fact]
    public void AHeldButtonWhosePanelIsHiddenLetsGoAtOnce()
    {
        var f = new Fixture();
        f.Touch(Centre, TouchPhase.Began);
        // Hidden while held. The Stationary frame that follows must bring the release by itself,
        // since this case never sends an Ended phase.
        f.ButtonObject.SetActive(false);
        f.Touch(Centre, TouchPhase.Stationary);
        Assert.Equal((1, 1, 0), (f.Counter.Presses, f.Counter.Releases, f.Counter.Clicks));
        Assert.False(f.ButtonObject.GetComponent<Button>()!.IsHeld);
    }

    [Fact]
    public void ScriptedTouchesAndTapsGoThroughTheInterface()
    {
        var f = new Fixture();
        InputScript script = InputScript.Parse("t.txt",
        [
            "0.05 touch 640 360",
            "0.05 untouch",          // same moment: still down for one frame, so a tap
            "0.2 touch 700 400",
            "0.3 untouch",
            "0.4 touch 100 100",     // outside
            "0.5 untouch",
            "0.6 tap Go",
        ]);
        script.Attach(f.Host);
        // 24 frames reach 0.4 s, after the tap at 0.05 s and the touch from 0.2 to 0.3 s: two
        // clicks. The next 24 reach 0.8 s, past the touch outside, which adds nothing, and the tap
        // by name at 0.6 s, which adds the third.
        f.Host.Frames(24);
        Assert.Equal(2, f.Counter.Clicks);
        f.Host.Frames(24);
        Assert.Equal(3, f.Counter.Clicks);
        Assert.Equal(3, f.Counter.Releases);
        Assert.True(script.Finished);

        // With an image over the button, a tap by name gets no further than a finger would, so the
        // count has to stay at 3.
        f.Add(f.ButtonObject, "Lock", Cover(), new Image());
        InputScript covered = InputScript.Parse("c.txt", ["1.0 tap Go"]);
        covered.Attach(f.Host);
        f.Host.Frames(30);
        Assert.Equal(3, f.Counter.Clicks);
    }

    [Fact]
    public void ATapOnANameThatIsNotOnScreenStopsTheScript()
    {
        var f = new Fixture();
        InputScript.Parse("t.txt", ["0 tap Nowhere"]).Attach(f.Host);
        // The name is looked up when the script's line is run, so the error comes out of Frame and
        // not out of Parse or Attach. Its message starts with the script's name and the line,
        // counted from 1.
        var e = Assert.Throws<ScriptException>(() => f.Host.Frame(1f / 60f));
        Assert.Contains("t.txt:1: no interface object named 'Nowhere'", e.Message);
    }

    [Fact]
    public void AnActionHoldsTheButtonFromTheEngineInput()
    {
        var f = new Fixture();
        f.ButtonObject.GetComponent<Button>()!.Action = ActionMap.Throttle;
        // W drives the throttle action, and the button follows that action with no touch at all.
        // Three frames with the key down give one press, not three; letting go gives the release
        // and the click.
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Frames(3);
        Assert.Equal((1, 0), (f.Counter.Presses, f.Counter.Releases));
        f.Host.Input.SetKey(Key.W, false);
        f.Host.Frames(1);
        Assert.Equal((1, 1, 1), (f.Counter.Presses, f.Counter.Releases, f.Counter.Clicks));
    }

    [Fact]
    public void TheEditorInterfaceIgnoresThePointer()
    {
        var f = new Fixture();
        f.Host.Interface.Enabled = false;
        f.Tap(Centre);
        Assert.Equal(0, f.Counter.Presses);
    }
}
