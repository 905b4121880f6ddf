namespace Tarmac.Game.Tests.Flow;

/// <summary>Every demo the garage opens can be left for the garage with the back key (straight away or through its pause menu).</summary>
[Collection("game")]
public class DemoExitTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    public void The_back_key_leads_from_a_demo_to_the_garage(int demo)
    {
        using EngineHost host = Game.Start(demo);
        host.Frames(3);
        Assert.Equal(demo, host.Scenes.ActiveBuildIndex);
        host.Input.SetKey(Key.Escape, true);
        host.Frames(2);
        host.Input.SetKey(Key.Escape, false);
        host.Frames(2);
        if (host.ActiveScene!.Find("PauseHome") is { ActiveInHierarchy: true } home) home.GetComponent<Button>()!.Click();
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == 0, host.Time.GameTime + 5f);
    }
}
