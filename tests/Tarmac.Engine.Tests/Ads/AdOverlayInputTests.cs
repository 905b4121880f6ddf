/*
 * Sends taps and a key press through the engine's input and frame loop to see who receives them
 * before, during and after an interstitial, and checks that work posted from another thread waits
 * for the loop. Touch feeds in one phase and runs one frame; Tap joins two of those with an empty
 * frame. The ad has to be loaded, and a frame run to answer the load, before it is shown.
 */
using Tarmac.Engine.Tests.Ui;

namespace Tarmac.Engine.Tests.Ads;

/// <summary>
/// An advertisement on screen takes all interface input: the scene's button in the middle of a 1280×720
/// canvas (screen point 640, 360), its keyboard equivalent, and the overlay's own close button, which sits
/// 410 px below the top of a centred 470 px card: window y 535, screen point (640, 185).
/// </summary>
public class AdOverlayInputTests
{
    private static readonly Vec2 SceneButton = new(640, 360), CloseButton = new(640, 185);

    private static void Touch(EngineHost host, Vec2 at, TouchPhase phase)
    {
        host.Input.ClearTouches();
        host.Input.AddTouch(new Touch(0, at, Vec2.Zero, phase));
        host.Frame(1f / 60f);
    }

    /// <summary>
    /// Press and release reach the interface in separate frames. The last frame, with no touch,
    /// also delivers what the release queued: an ad's closed event comes one frame after the click
    /// on its close button.
    /// </summary>
    private static void Tap(EngineHost host, Vec2 at)
    {
        Touch(host, at, TouchPhase.Began);
        Touch(host, at, TouchPhase.Ended);
        host.Input.ClearTouches();
        host.Frame(1f / 60f);
    }

    [Fact]
    public void While_an_ad_shows_the_scenes_buttons_and_their_keys_get_nothing_and_the_close_button_works()
    {
        // Zero latency lets a single frame answer the load, and zero delay makes the close button
        // usable as soon as the ad opens.
        var settings = new HouseAdSettings { LatencySeconds = 0f, InterstitialCloseDelay = 0f };
        EngineHost host = new(new HostOptions { ContentDir = Path.GetTempPath(), DataDir = null, LogToStandardError = false, AdNetwork = h => new HouseAdNetwork(h, settings) });
        var scene = new Scene("ui", 0);
        var counterObject = new SceneObject("Flow");
        ClickCounter counter = counterObject.AddComponent<ClickCounter>();
        scene.Add(counterObject);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Go") { Rect = new UiRect { Size = new Vec2(200, 100) } };
        Button button = buttonObject.AddComponent<Button>();
        button.Action = ActionMap.HandBrake;
        canvas.AttachChildRaw(buttonObject);
        scene.Add(canvas);
        host.Scenes.Open(scene);
        button.OnClick = [new Binding(counter, nameof(ClickCounter.Hit))];
        button.OnPress = [new Binding(counter, nameof(ClickCounter.Down))];

        Tap(host, SceneButton);
        Assert.Equal(1, counter.Clicks);

        IInterstitialAd ad = host.Ads.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(new AdRequestBuilder().Build());
        host.Frame(1f / 60f);
        ad.Show();
        Tap(host, SceneButton);
        host.Input.SetKey(Key.Space, true);
        host.Frames(2);
        host.Input.SetKey(Key.Space, false);
        host.Frames(2);
        // Both counts still come from the tap made before the ad, so neither the second tap nor
        // Space reached the scene's button.
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(1, counter.Presses);
        Assert.True(host.Interface.PointerOverInterface);

        Tap(host, CloseButton);
        Assert.Equal(1, closed);
        Assert.False(host.Pause.IsPaused);
        Tap(host, SceneButton);
        Assert.Equal(2, counter.Clicks);
    }

    [Fact]
    public void Events_posted_from_another_thread_are_delivered_on_the_loop_thread_at_the_next_frame()
    {
        EngineHost host = TestHost.Create();
        int loopThread = Environment.CurrentManagedThreadId;
        int? deliveredOn = null;
        var worker = new Thread(() => host.Ads.Events.Post(() => deliveredOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first guarantees the post has been made, so the null below shows that posting
        // does not run the callback on the worker.
        worker.Join();
        Assert.Null(deliveredOn);
        host.Frame(1f / 60f);
        Assert.Equal(loopThread, deliveredOn);
    }
}
