using System.Collections;
using Tarmac.Game.Ads;
using Tarmac.Game.Flow.Levels;
using Tarmac.Game.Flow.Progress;
using Tarmac.Game.Vehicle;

namespace Tarmac.Game.Flow.Finish;

/// <summary>
/// The finish of a level: unlocks one more level, asks for an interstitial and plays the timed show
/// (particles and the finish camera, the victory panel, the coin panel); then serves the result
/// buttons: claim a garage car, next level, restart, home.
/// </summary>
public class finishScript : Component
{
    /// <summary>The build index of the last level; finishing it continues with the first.</summary>
    public const int LastLevel = LevelList.Last;

    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    [NotPersisted] public SceneLoad? async;
    public SceneObject?[] car_fakes = [];
    public ObjectTemplate?[] car_Claim = [];
    public AudioSource? game_finish_song;
    public SceneObject? Finish_panel;
    public SceneObject? Victory_Img;
    public SceneObject? Coin_panel;
    public SceneObject? Car_Claim_panel;
    public SceneObject? Car_Unlocked_panel;
    public SceneObject? Coin_position;
    public SceneObject? Car_claim_position;
    public SceneObject? Hide_Ui;
    public SceneObject? Particle_1;
    public SceneObject? Particle_2;
    public SceneObject? Particle_3;
    public SceneObject? Particle_4;
    public SceneObject? Particle_5;
    public SceneObject? Particle_6;
    public SceneObject? Finish_camera;
    public SceneObject? After_Finish_camera;
    public SceneObject? After_Finish_camera_2;
    public SceneObject? cube_collider;
    [NotPersisted] public int j = 0;
    private bool _finished;

    /// <summary>Whether the finish step has run in this run of the level.</summary>
    public bool Finished => _finished;

    protected override void OnStart()
    {
        foreach (SceneObject? car in car_fakes) car?.SetActive(false);
    }

    protected override void OnFrame() => SceneLoading.ShowProgress(async, loadingBar);

    protected override void OnContactBegin(Collision collision) => Touched(collision.SceneObject);

    // A finish made as a trigger volume finishes the same way.
    protected override void OnTriggerEnter(Collider other) => Touched(other.AttachedRigidbody?.SceneObject ?? other.SceneObject);

    private void Touched(SceneObject party)
    {
        // A car bouncing along the line touches it many times; one crossing is one finish.
        if (_finished || !party.CompareTag("Vehicle")) return;
        // A replay's car crossing the line has already finished: nothing is unlocked, asked for or shown again.
        if (party.GetComponent<VehicleControl>() is { drivenByReplay: true }) return;
        _finished = true;
        Settings.AddInt(ProgressKeys.CurrentLevelNumber, 1);
        AdsController.adcounter = 1;
        Invoke("Show_Particles", 1.5f);
        Hide_Ui?.SetActive(false);
        Particle_5?.SetActive(true);
        game_finish_song?.Play();
    }

    public void Show_Particles()
    {
        After_Finish_camera?.SetActive(true);
        Particle_1?.SetActive(true);
        Particle_2?.SetActive(true);
        Invoke("Show_Victory_panel", 2f);
    }

    public void Show_Victory_panel()
    {
        Finish_panel?.SetActive(true);
        Victory_Img?.SetActive(true);
        Invoke("Show_Coin_panel", 1f);
    }

    public void Show_Coin_panel()
    {
        Particle_1?.SetActive(false);
        Particle_2?.SetActive(false);
        Coin_position?.SetActive(true);
        Particle_3?.SetActive(true);
        Victory_Img?.SetActive(false);
        Coin_panel?.SetActive(true);
    }

    public void Show_Claim_cars()
    {
        After_Finish_camera?.SetActive(false);
        After_Finish_camera_2?.SetActive(true);
        Particle_3?.SetActive(false);
        Particle_6?.SetActive(true);
        Car_claim_position?.SetActive(true);
        Coin_panel?.SetActive(false);
        Car_Claim_panel?.SetActive(true);
        for (j = 0; j < car_Claim.Length; j++)
        {
            // Car 0 is the free starter car, owned without its key, as the garage counts it.
            if (j != 0 && Settings.GetInt(ProgressKeys.PurchasedVehicle(j)) != 1) break;
            if (Settings.GetInt(ProgressKeys.CurrentCar) == car_Claim.Length - 1) break;
        }
        if (j < car_Claim.Length && car_Claim[j] is { } offered && Car_claim_position != null)
            Instantiate(offered, Car_claim_position.Position, Car_claim_position.Rotation);
    }

    /// <summary>The results as the show leaves them (finish camera, finish and coin panels), without a finish step (back from a replay).</summary>
    public void ShowResults()
    {
        Hide_Ui?.SetActive(false);
        After_Finish_camera?.SetActive(true);
        Finish_panel?.SetActive(true);
        Victory_Img?.SetActive(false);
        Coin_position?.SetActive(true);
        Coin_panel?.SetActive(true);
    }

    public void Call_Claim_cars() => Invoke("Show_Claim_cars", 2.7f);

    public void Claim_car()
    {
        Car_Claim_panel?.SetActive(false);
        Car_Unlocked_panel?.SetActive(true);
        Particle_4?.SetActive(true);
        AdsController.adcounter = 1;
        int car = j < car_Claim.Length ? j : j - 1;
        if (car >= 0)
        {
            Settings.SetInt(ProgressKeys.CurrentCar, car);
            Settings.SetInt(ProgressKeys.PurchasedVehicle(car), 1);
        }
        StartSequence(LoadAfter(2f, 0.6f, NextLevel(Scenes.ActiveBuildIndex)));
    }

    public void Loss_it()
    {
        StartSequence(LoadAfter(2f, 0.6f, NextLevel(Scenes.ActiveBuildIndex)));
        AdsController.adcounter = 1;
    }

    public void Restart()
    {
        StartSequence(LoadAfter(0.5f, 1f, Scenes.ActiveBuildIndex));
        AdsController.adcounter = 1;
    }

    public void Home()
    {
        StartSequence(LoadAfter(0.5f, 1f, 0));
        AdsController.adcounter = 1;
    }

    public void Call_Interstitial() => AdsController.adcounter = 1;

    /// <summary>The level after the active one; the last level continues with the first.</summary>
    public static int NextLevel(int active) => active == LastLevel ? 1 : active + 1;

    /// <summary>After a wait the loading screen shows; after a second wait the level loads.</summary>
    private IEnumerator LoadAfter(float waitTime, float loadWait, int buildIndex)
    {
        yield return Wait.Seconds(waitTime);
        loadingScreen?.SetActive(true);
        StartSequence(SecondStage(loadWait, buildIndex));
    }

    private IEnumerator SecondStage(float wait, int buildIndex)
    {
        yield return Wait.Seconds(wait);
        async = Scenes.LoadAsync(buildIndex);
        yield return SceneLoading.Poll(async);
    }
}
