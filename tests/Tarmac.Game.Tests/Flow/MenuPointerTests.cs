
namespace Tarmac.Game.Tests.Flow;

/// <summary>The menu as a player's finger meets it: touches go through the interface, never straight to a button.</summary>
[Collection("game")]
public class MenuPointerTests
{
    /// <summary>The screen point (pixels from the left and the bottom) at the centre of a laid-out object.</summary>
    private static Vec2 CentreOf(EngineHost host, SceneObject o)
    {
        host.Interface.Layout(host, host.Input.ScreenSize);
        foreach (UiItem it in host.Interface.Items)
            if (it.Object == o) return new Vec2(it.Rect.X + it.Rect.Width / 2, host.Input.ScreenSize.Y - (it.Rect.Y + it.Rect.Height / 2));
        throw new InvalidOperationException($"'{o.Name}' is not on screen");
    }

    private static void Tap(EngineHost host, Vec2 at)
    {
        foreach (TouchPhase phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            host.Input.ClearTouches();
            host.Input.AddTouch(new Touch(0, at, Vec2.Zero, phase));
            host.Frames(1);
        }
        host.Input.ClearTouches();
        host.Frames(1);
    }

    [Theory]
    [InlineData(0, 0, 1)]   // level 2 locked: its lock takes the touch, Play plays level 1
    [InlineData(1, 2, 2)]   // level 2 unlocked: its lock is hidden, the touch picks it
    public void A_touch_on_a_locked_level_picks_nothing(int unlocked, int picked, int played)
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.CurrentLevelNumber, unlocked));
        host.Frames(1);
        Tap(host, CentreOf(host, host.Object("Drive")));
        SceneObject level2 = host.Object("Level 2");
        SceneObject lockImage = level2.Find("Lock")!;
        Assert.Equal(unlocked == 0, lockImage.ActiveSelf);
        Tap(host, CentreOf(host, lockImage.ActiveSelf ? lockImage : level2));
        Assert.Equal(picked, host.Settings.GetInt(ProgressKeys.LevelIndexNumber));
        Tap(host, CentreOf(host, host.Object("Play")));
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 0);
        Assert.Equal(played, host.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void The_loading_screen_stops_touches_on_the_menu_under_it()
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.CurrentLevelNumber, 9));
        host.Scenes.ObjectsPerFrame = 1;   // a slow load, so the taps below land while it runs
        host.Frames(1);
        Tap(host, CentreOf(host, host.Object("Drive")));   // the garage's car, then the level selection
        Vec2 play = CentreOf(host, host.Object("Play")), level3 = CentreOf(host, host.Object("Level 3"));
        Tap(host, play);
        var selection = host.ActiveScene!.FindComponent<level_selection>()!;
        SceneLoad first = selection.async!;
        Assert.True(host.Object("LoadingScreen").ActiveSelf);
        // While the level loads, neither a second Play nor a level button under the screen does anything.
        Tap(host, play);
        Tap(host, level3);
        Assert.Same(first, selection.async);
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.LevelIndexNumber));
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 0, 60f);
        Assert.Equal(1, host.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void The_loading_bar_rises_frame_by_frame_while_the_level_is_built()
    {
        using EngineHost host = Game.Start(0);
        host.Scenes.ObjectsPerFrame = 8;
        host.Frames(1);
        Tap(host, CentreOf(host, host.Object("Drive")));
        var bar = host.Object("LoadingBar").GetComponent<Slider>()!;
        Assert.Equal(0f, bar.Value);
        Tap(host, CentreOf(host, host.Object("Play")));
        var seen = new List<float>();
        while (host.Scenes.ActiveBuildIndex == 0)
        {
            seen.Add(bar.Value);
            Assert.True(host.Time.GameTime < 20f, "the level never became active");
            host.Frames(1);
        }
        // Shown from the first frame after the tap, never empty, rising in every frame of the load.
        string shown = string.Join(", ", seen);
        Assert.True(seen.Count >= 3, shown);
        Assert.True(seen[0] > 0f, shown);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], shown);
        Assert.True(seen[^1] <= 0.9f, shown);
    }
}
