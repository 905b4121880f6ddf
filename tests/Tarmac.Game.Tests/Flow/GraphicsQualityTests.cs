/*
 * Checks how the shadow and multisampling choice is stored, repaired and first made. Write and
 * Read go through an in-memory settings store, while Choose is a plain function of a frame time,
 * so no game is started.
 */
using Tarmac.Engine;
using Tarmac.Game;

namespace Tarmac.Game.Tests.Flow;

public class GraphicsQualityTests
{
    [Fact]
    public void Nothing_stored_means_choose_on_this_start_and_a_choice_reads_back()
    {
        SettingsStore store = SettingsStore.InMemory();
        // Null means no choice has been stored yet, which differs from a stored Off.
        Assert.Null(GraphicsQuality.Read(store));
        new GraphicsQuality(ShadowQuality.High, true).Write(store);
        Assert.Equal(2, store.GetInt(OwnKeys.Shadows));
        Assert.Equal(1, store.GetInt(OwnKeys.Multisampling));
        Assert.Equal(new GraphicsQuality(ShadowQuality.High, true), GraphicsQuality.Read(store));
    }

    /// <summary>
    /// Each setting is repaired by itself: a bad shadow value becomes Low and a bad multisampling
    /// value becomes off, while the good one beside it is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 1, ShadowQuality.Low, true)]
    [InlineData(-1, 0, ShadowQuality.Low, false)]
    [InlineData(0, 2, ShadowQuality.Off, false)]
    [InlineData(2, -5, ShadowQuality.High, false)]
    public void A_bad_stored_value_falls_back_alone(int shadows, int msaa, ShadowQuality expectShadows, bool expectMsaa)
    {
        SettingsStore store = SettingsStore.InMemory();
        store.SetInt(OwnKeys.Shadows, shadows);
        store.SetInt(OwnKeys.Multisampling, msaa);
        Assert.Equal(new GraphicsQuality(expectShadows, expectMsaa), GraphicsQuality.Read(store));
    }

    /// <summary>
    /// Limits belong to the slower side: 6.0 ms already loses multisampling, 9.0 lowers the shadows
    /// and 14.0 turns them off.
    /// </summary>
    [Theory]
    [InlineData(5.99, ShadowQuality.High, true)]
    [InlineData(6.0, ShadowQuality.High, false)]
    [InlineData(8.99, ShadowQuality.High, false)]
    [InlineData(9.0, ShadowQuality.Low, false)]
    [InlineData(13.99, ShadowQuality.Low, false)]
    [InlineData(14.0, ShadowQuality.Off, false)]
    public void The_first_start_chooses_from_the_median_frame_time(double ms, ShadowQuality shadows, bool msaa) =>
        Assert.Equal(new GraphicsQuality(shadows, msaa), GraphicsQuality.Choose(ms));
}
