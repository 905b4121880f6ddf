
/*
 * Drives a level's finish from a known balance of 30 coins and follows the payout to its end. The
 * test opens the victory panel itself, waits for the coin panel, clicks collect once and then
 * steps single frames, noting each new saved balance. Button text, effect items and balance steps
 * must agree on 50 coins per item.
 */
namespace Tarmac.Game.Tests.Ads;

/// <summary>The finish's coin panel in the shipped levels: one collect per finish, paid coin by coin.</summary>
[Collection("game")]
public class FinishCoinsTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(4, 8)]
    [InlineData(10, 14)]
    public void The_collect_button_bursts_the_levels_coins_from_the_coin_spot_into_the_counter_once(int level, int items)
    {
        using EngineHost host = Game.Start(level, s => s.SetInt(ProgressKeys.TotalCoin, 30));
        host.Frames(2);
        host.ActiveScene!.FindComponent<finishScript>()!.Show_Victory_panel();
        host.RunUntil(() => host.Object("CoinPanel").ActiveInHierarchy, 5f);
        Button collect = host.Button("CollectCoins");
        Assert.Equal($"Collect {items * 50} coins", collect.Text);
        Label counter = host.Object("CoinCounterText").GetComponent<Label>()!;
        Assert.Equal("30", counter.Text);

        collect.Click();
        Assert.False(collect.SceneObject.ActiveSelf); // pays once: the button is gone
        CollectingEffectController fx = host.ActiveScene!.FindComponent<CollectingEffectController>()!;
        Vec2 screen = host.Input.ScreenSize;
        // Both points are read straight after the click with no frame between, so the first item
        // must still be at its starting spot.
        Vec3 spot = ScreenPoints.Of(host.Object("CoinPosition"), screen);
        Vec3 first = ScreenPoints.Of(fx.Items[0].SceneObject, screen);
        Assert.Equal(spot.Y, first.Y, 0.01);
        Assert.Equal(spot.X, first.X, 1.6); // the first spread step only drifts sideways, by at most 1.5 px

        var balances = new List<int>();
        for (int f = 0; f < 60 * 4; f++)
        {
            host.Frame(Game.Frame);
            int now = host.Settings.GetInt(ProgressKeys.TotalCoin);
            // Only changes are recorded. With 5 items the list must read 80, 130, 180, 230, 280,
            // so a lump payment or two coins landing in one frame would fail.
            if (balances.Count == 0 ? now != 30 : now != balances[^1]) balances.Add(now);
        }
        Assert.Equal(Enumerable.Range(1, items).Select(i => 30 + 50 * i), balances);
        Assert.Equal((30 + 50 * items).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Text);
        Assert.Equal(items, fx.Items.Count);
    }
}
