/*
 * Checks the house ads from both sides: a host on the shipped content must offer the expected
 * promotions and reward through its ad network, and a faulty file in a temporary folder must make
 * the loader throw one error naming the file and the JSON path.
 */
using Tarmac.Game.Ads;

namespace Tarmac.Game.Tests.Ads;

/// <summary>The house ads promote what the game's content says, not texts of the engine's.</summary>
public class HouseAdsContentTests
{
    [Fact]
    public void The_games_house_network_promotes_the_content_files_texts_and_rewards_coins()
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        var house = Assert.IsType<HouseAdNetwork>(host.Ads);
        Assert.Equal(6, house.Promotions.Count);
        Assert.Equal(new HousePromotion("The Rally car is in the garage", "Grip on every surface · 4000 coins"), house.Promotions[0]);
        Assert.Equal(new HousePromotion("Free cars at the finish", "Claim a garage car after every win"), house.Promotions[5]);
        Assert.Equal(("coins", 1.0), (house.RewardType, house.RewardAmount));
    }

    [Theory]
    [InlineData("""{ "houseAds": { "promotions": [ { "line": "no title" } ] } }""", "houseAds.promotions[0]", "has a \"title\"")]
    [InlineData("""{ "houseAds": { "reward": { "name": "coins", "amount": -1 } } }""", "houseAds.reward.amount", "at least 0")]
    [InlineData("""{ "houseAds": { "promotion": [] } }""", "houseAds.promotion", "unknown key")]
    public void A_wrong_house_ads_file_is_an_error_naming_its_place(string json, string place, string message)
    {
        string dir = Directory.CreateTempSubdirectory("house-ads").FullName;
        // WriteAllText creates no folders, so the subfolder has to exist before the file is
        // written.
        Directory.CreateDirectory(Path.Combine(dir, "ads"));
        File.WriteAllText(Path.Combine(dir, HouseAdsContent.File), json);
        // Single also proves that a mistake is reported once: the misspelt key "promotion" gives
        // its unknown-key error and no second one about "promotions".
        ContentError err = Assert.Single(Assert.Throws<ContentException>(() => HouseAdsContent.Load(dir)).Errors);
        Assert.Equal((HouseAdsContent.File, place), (err.File, err.Place));
        Assert.Contains(message, err.Message);
    }
}
