using Tarmac.Engine;
using Tarmac.Game;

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
        SceneObject level2 = host.Object("Level 2");
        SceneObject lockImage = level2.Find("Lock")!;
        Assert.Equal(unlocked == 0, lockImage.ActiveSelf);
        Tap(host, CentreOf(host, lockImage.ActiveSelf ? lockImage : level2));
        Assert.Equal(picked, host.Settings.GetInt(ProgressKeys.LevelIndexNumber));
        Tap(host, CentreOf(host, host.Object("Play")));
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 0);
        Assert.Equal(played, host.Scenes.ActiveBuildIndex);
    }
}
