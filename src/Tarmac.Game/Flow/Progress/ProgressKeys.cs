using System.Globalization;

namespace Tarmac.Game.Flow.Progress;

/// <summary>Every key of the player's progress in the settings store, in one place.</summary>
public static class ProgressKeys
{
    public const string TotalCoin = "Total_Coin";
    public const string CurrentCar = "Current_Car";
    public const string CurrentBike = "Current_Bike";
    public const string PurchasedVehiclePrefix = "PrchasedVehicle";
    public const string CurrentLevelNumber = "Current_Level_number";
    public const string LevelIndexNumber = "Level_index_number";
    public const string AdsStatusIsSet = "AdsStatusIsSet";
    public const string AdsEnabled = "AdsEnabled";
    public const string HasLaunchedBefore = "HasLauncedBefore";
    public const string NumberOfGems = "NumberOfGems";

    /// <summary>The owned-car key: the prefix directly followed by the index in decimal digits.</summary>
    public static string PurchasedVehicle(int carIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(carIndex);
        return PurchasedVehiclePrefix + carIndex.ToString(CultureInfo.InvariantCulture);
    }
}
