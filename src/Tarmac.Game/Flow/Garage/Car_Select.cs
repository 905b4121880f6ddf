using System.Globalization;
using Tarmac.Game.Ads;
using Tarmac.Game.Flow.Levels;
using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Flow.Garage;

/// <summary>One car of the garage: its model in the showroom, its price and its four ratings (0..100).</summary>
[Record]
public class CarPrefab
{
    public SceneObject? vehicle;
    public int price;
    public int Speed;
    public int Engine;
    public int Nitro;
    public int Break;
}

/// <summary>
/// The garage: one car at a time on the turntable with its price or its bars, browsing, buying with
/// coins, choosing the car to drive, the coin balance with the credit for a shown interstitial, and quit.
/// </summary>
public class Car_Select : Component
{
    public Label? Total_Coin;
    public SceneObject? Mainmenu_panel;
    public SceneObject? Level_Selection_panel;
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public SceneLoad? async;
    public SceneObject? Buy_Panel;
    public SceneObject? Next_btn;
    public Image? Speed_img;
    public Image? Break_img;
    public Image? Engine_img;
    public Image? Nitro_img;
    public float cameraRotateSpeed = 5f;
    public SceneObject? vehicleRoot;
    public Label? vehicle_cost;
    public CarPrefab[] Car_prefabs = [];
    [NotPersisted] public int car_index;
    [NotPersisted] public float x;
    [NotPersisted] public float y;
    /// <summary>Shown for <see cref="ShortOfCoinsSeconds"/> after a Buy that the balance cannot pay for.</summary>
    public SceneObject? notEnoughCoins;

    public const float ShortOfCoinsSeconds = 2f;
    private float _shortOfCoinsLeft;

    private readonly Turntable _turntable = new();
    private readonly CoinText _coins = new();

    protected override void OnStart()
    {
        _coins.Show(Total_Coin, Settings.GetInt(ProgressKeys.TotalCoin));
        int stored = Turntable.ValidIndex(Settings.GetInt(ProgressKeys.CurrentCar), Car_prefabs.Length, ProgressKeys.CurrentCar, Log);
        // A browse pressed before this first frame already showed a car: keep one model shown, the one the index names.
        if (car_index != stored && car_index < Car_prefabs.Length) Car_prefabs[car_index].vehicle?.SetActive(false);
        car_index = stored;
        if (car_index < Car_prefabs.Length) Car_prefabs[car_index].vehicle?.SetActive(true);
        Specifications(car_index);
        Mainmenu_panel?.SetActive(true);
        Level_Selection_panel?.SetActive(false);
        Buy_Panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        _coins.Show(Total_Coin, Settings.GetInt(ProgressKeys.TotalCoin));
        if (AdsController.Verify_coins_var == 1 && Scenes.ActiveBuildIndex == 0)
        {
            Settings.AddInt(ProgressKeys.TotalCoin, 500);
            AdsController.Verify_coins_var = 0;
        }
        SceneLoading.ShowProgress(async, loadingBar);
        x = _turntable.Step(this, x, cameraRotateSpeed, vehicleRoot);
        if (_shortOfCoinsLeft > 0f && (_shortOfCoinsLeft -= Time.DeltaTime) <= 0f) notEnoughCoins?.SetActive(false);
    }

    public void Next_Vehicle() => Show(car_index == Car_prefabs.Length - 1 ? 0 : car_index + 1);

    public void Pre_Vehicle() => Show(car_index == 0 ? Car_prefabs.Length - 1 : car_index - 1);

    private void Show(int next)
    {
        if (Car_prefabs.Length == 0) return;
        if (car_index < Car_prefabs.Length) Car_prefabs[car_index].vehicle?.SetActive(false);
        Car_prefabs[next].vehicle?.SetActive(true);
        car_index = next;
        ShortOfCoins(false);
        if (Settings.GetInt(ProgressKeys.PurchasedVehicle(next)) == 1 || next == 0)
        {
            Buy_Panel?.SetActive(false);
            Next_btn?.SetActive(true);
        }
        else
        {
            Buy_Panel?.SetActive(true);
            Next_btn?.SetActive(false);
            if (vehicle_cost != null) vehicle_cost.Text = Car_prefabs[next].price.ToString(CultureInfo.InvariantCulture);
        }
        Specifications(next);
    }

    /// <summary>A purchase needs strictly more coins than the price: an equal balance is not enough.</summary>
    public void Buy_Vehicle()
    {
        if (car_index >= Car_prefabs.Length) return;
        int price = Car_prefabs[car_index].price;
        int balance = Settings.GetInt(ProgressKeys.TotalCoin);
        if (price >= balance)
        {
            ShortOfCoins(true);
            return;
        }
        Buy_Panel?.SetActive(false);
        Next_btn?.SetActive(true);
        Settings.AddInt(ProgressKeys.TotalCoin, -(long)price);
        Settings.SetInt(ProgressKeys.CurrentCar, car_index);
        Settings.SetInt(ProgressKeys.PurchasedVehicle(car_index), 1);
    }

    /// <summary>The note that a purchase failed for want of coins: shown for a moment, and gone when the shown car changes.</summary>
    private void ShortOfCoins(bool show)
    {
        _shortOfCoinsLeft = show ? ShortOfCoinsSeconds : 0f;
        notEnoughCoins?.SetActive(show);
    }

    public void Select_Car()
    {
        Settings.SetInt(ProgressKeys.CurrentCar, car_index);
        if (car_index == 0) Settings.SetInt(ProgressKeys.PurchasedVehicle(0), 1);
        Level_Selection_panel?.SetActive(true);
        Mainmenu_panel?.SetActive(false);
    }

    public void back_to_mainmenu()
    {
        Mainmenu_panel?.SetActive(true);
        Level_Selection_panel?.SetActive(false);
    }

    /// <summary>Asks for an interstitial; its coins arrive through the credit of the frame step.</summary>
    public void Free_coins() => AdsController.adcounter = 1;

    public void Quit_Game() => Engine.Quit();

    public void Specifications(int index)
    {
        if ((uint)index >= (uint)Car_prefabs.Length) return;
        CarPrefab car = Car_prefabs[index];
        if (Speed_img != null) Speed_img.FillAmount = car.Speed / 100f;
        if (Break_img != null) Break_img.FillAmount = car.Break / 100f;
        if (Engine_img != null) Engine_img.FillAmount = car.Engine / 100f;
        if (Nitro_img != null) Nitro_img.FillAmount = car.Nitro / 100f;
    }
}
