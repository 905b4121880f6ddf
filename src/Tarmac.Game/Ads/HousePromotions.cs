namespace Tarmac.Game.Ads;

/// <summary>What the house ads promote: the garage's cars for sale and the levels to unlock.</summary>
internal static class HousePromotions
{
    public static readonly HousePromotion[] All =
    [
        new("The Rally car is in the garage", "Grip on every surface · 4000 coins"),
        new("Ten levels, one finish line each", "Unlock the next one by winning this one"),
        new("Meet the Muscle car", "Raw power off the line · 2500 coins"),
        new("Watch for the hazards", "One touch and the level is over: drive clean"),
        new("The Racer: the fastest in the garage", "Top speed for the bravest · 6000 coins"),
        new("Free cars at the finish", "Claim a garage car after every win"),
    ];
}
