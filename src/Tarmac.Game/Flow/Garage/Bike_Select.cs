using Tarmac.Game.Flow.Levels;
using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Flow.Garage;

/// <summary>The garage's bikes: browse on the turntable, choose one, and ride the first level at once.</summary>
public class Bike_Select : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public SceneLoad? async;
    public float cameraRotateSpeed = 5f;
    public SceneObject? vehicleRoot;
    public SceneObject?[] Bike_prefabs = [];
    [NotPersisted] public int bike_index;
    [NotPersisted] public float x;
    [NotPersisted] public float y;

    private readonly Turntable _turntable = new();

    protected override void OnStart()
    {
        int stored = Turntable.ValidIndex(Settings.GetInt(ProgressKeys.CurrentBike), Bike_prefabs.Length, ProgressKeys.CurrentBike, Log);
        // A browse pressed before this first frame already showed a bike: keep one model shown, the one the index names.
        if (bike_index != stored && bike_index < Bike_prefabs.Length) Bike_prefabs[bike_index]?.SetActive(false);
        bike_index = stored;
        if (bike_index < Bike_prefabs.Length) Bike_prefabs[bike_index]?.SetActive(true);
    }

    protected override void OnFrame()
    {
        SceneLoading.ShowProgress(async, loadingBar);
        x = _turntable.Step(this, x, cameraRotateSpeed, vehicleRoot);
    }

    public void Next_Vehicle() => Show(bike_index == Bike_prefabs.Length - 1 ? 0 : bike_index + 1);

    public void Pre_Vehicle() => Show(bike_index == 0 ? Bike_prefabs.Length - 1 : bike_index - 1);

    private void Show(int next)
    {
        if (Bike_prefabs.Length == 0) return;
        if (bike_index < Bike_prefabs.Length) Bike_prefabs[bike_index]?.SetActive(false);
        Bike_prefabs[next]?.SetActive(true);
        bike_index = next;
    }

    public void Select_Bike()
    {
        loadingScreen?.SetActive(true);
        Settings.SetInt(ProgressKeys.CurrentBike, bike_index);
        async = Scenes.LoadAsync(1);
    }
}
