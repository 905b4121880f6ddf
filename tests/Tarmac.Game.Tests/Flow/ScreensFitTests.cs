/*
 * Brings screens up by clicks and frames on a running host, then judges the laid-out interface
 * items by their rectangles. One test walks from the garage to each listed screen and looks for
 * items that leave the window; the other drives a level to its claim screen and compares the
 * panels pair by pair. Both read the items through Laid, which must come after the frames that
 * bring a screen up.
 */
namespace Tarmac.Game.Tests.Flow;

/// <summary>
/// The screens as a player sees them in the 1280×720 window: every garage screen lies wholly inside it, and the
/// panels of a screen do not lie over one another.
/// </summary>
[Collection("game")]
public class ScreensFitTests
{
    /// <summary>
    /// Asserts the size first because the bounds in the tests are literal numbers. The returned
    /// list is a new one, so a later layout does not add to it or take from it.
    /// </summary>
    private static List<UiItem> Laid(EngineHost host)
    {
        Assert.Equal(new Vec2(1280, 720), host.Input.ScreenSize);
        host.Interface.Layout(host, host.Input.ScreenSize);
        return [.. host.Interface.Items];
    }

    [Theory]
    [InlineData("garage")]
    [InlineData("level selection", "Drive")]
    [InlineData("bikes", "BikesBtn")]
    [InlineData("demos", "DemosBtn")]
    [InlineData("options", "OptionsBtn")]
    [InlineData("controls", "OptionsBtn", "OptionsControls")]
    public void A_garage_screen_fits_the_window(string screen, params string[] clicks)
    {
        using EngineHost host = Game.Start(0);
        host.Frames(2);
        foreach (string name in clicks)
        {
            host.Button(name).Click();
            host.Frames(2);
        }
        // Half a unit of slack absorbs rounding: an item at X 1000 with width 280.4 passes, one
        // with width 280.6 is reported.
        var outside = Laid(host)
            .Where(it => it.Rect.X < -0.5f || it.Rect.Y < -0.5f || it.Rect.X + it.Rect.Width > 1280.5f || it.Rect.Y + it.Rect.Height > 720.5f)
            .Select(it => $"{it.Object.Name} at {it.Rect}")
            .ToList();
        Assert.True(outside.Count == 0, $"{screen}: off the window: {string.Join("; ", outside)}");
    }

    /// <summary>
    /// The comparisons are strict, so panels that only share an edge do not overlap: with a at X 0,
    /// width 100, and b at X 100, the test 100 &lt; 100 fails.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The walk starts at the object itself, so an object counts as within itself.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void The_claim_screen_after_a_finish_has_no_panel_over_another()
    {
        using EngineHost host = Game.Start(1, s => s.SetInt(ProgressKeys.CurrentLevelNumber, 2));
        host.Frames(2);
        host.Button("Accelerate").Press();
        host.RunUntil(() => host.Object("CoinPanel").ActiveSelf, 40f);
        host.Frames(2);
        Assert.Contains(Laid(host), it => it.Object.Name == "RunResult");   // the time is on the coin panel's screen

        host.Button("ClaimCarButton").Click();
        // RunUntil compares its limit with the host's total game time, so these 60 seconds include
        // the drive to the coin panel.
        host.RunUntil(() => host.Object("CarClaimPanel").ActiveSelf, 60f);
        host.Frames(1);
        List<UiItem> panels = [.. Laid(host).Where(it => it.Object.GetComponent<Panel>() != null)];
        // Taking i < k visits each pair once and no panel against itself. A panel nested in
        // another is left out, since it is meant to lie on its ancestor.
        var over = (from i in Enumerable.Range(0, panels.Count)
                    from k in Enumerable.Range(0, panels.Count)
                    let a = panels[i]
                    let b = panels[k]
                    where i < k && !Within(a.Object, b.Object) && !Within(b.Object, a.Object) && Overlap(a.Rect, b.Rect)
                    select $"{a.Object.Name} and {b.Object.Name}").ToList();
        Assert.True(over.Count == 0, "over one another on the claim screen: " + string.Join("; ", over));
        // Without this, a claim panel missing from the layout would also give an empty overlap
        // list and pass.
        Assert.Contains(panels, it => it.Object.Name == "CarClaimPanel");
    }
}
