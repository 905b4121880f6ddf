namespace Tarmac.Game.Vehicle.Damage;

/// <summary>
/// On a road's rail: a car rubbing along it pays for it. It loses speed while it touches, the scrape
/// sound grinds for as long as it does, and the car is dented where it touches, through its own damage
/// (one dent for each stretch of rubbing, so a long scrape leaves a line of them, not one deep hole).
/// </summary>
public sealed class RailScrape : Component
{
    /// <summary>The grinding sound, looped while a car rubs the rail.</summary>
    public AudioSource? scrapeSound;
    /// <summary>Share of its speed along the ground a touching car loses each second.</summary>
    public float drag = 0.6f;
    /// <summary>Seconds of rubbing between two dents.</summary>
    public float dentInterval = 0.35f;
    /// <summary>Strength of a dent (0..1) at <see cref="fullSpeed"/>; slower, weaker.</summary>
    public float dentForce = 0.3f;
    /// <summary>Speed (m/s) at which the scrape sounds loudest and dents hardest.</summary>
    public float fullSpeed = 30f;

    private float _lastTouch = float.NegativeInfinity;
    private float _rubbed;

    /// <summary>Dents this rail has made.</summary>
    public int Dents { get; private set; }
    /// <summary>True while a car rubs the rail (or did within the last few steps).</summary>
    public bool Scraping => Time.FixedTime - _lastTouch < 0.1f;

    protected override void OnContactBegin(Collision collision) => Rub(collision);

    protected override void OnContactStay(Collision collision) => Rub(collision);

    private void Rub(Collision collision)
    {
        SceneObject car = collision.SceneObject;
        if (car.GetComponent<VehicleControl>() == null || car.GetComponent<Rigidbody>() is not { } body) return;
        float dt = Time.StepTime;
        Vec3 v = body.Velocity;
        var ground = new Vec3(v.X, 0f, v.Z);
        float speed = ground.Length();
        body.Velocity = v - ground * Mathx.Clamp01(drag * dt);
        _lastTouch = Time.FixedTime;
        float loud = Mathx.Clamp01(speed / fullSpeed);
        if (scrapeSound != null)
        {
            scrapeSound.Volume = 0.3f + 0.7f * loud;
            scrapeSound.Pitch = 0.8f + 0.4f * loud;
            if (!scrapeSound.IsPlaying) scrapeSound.Play();
        }
        _rubbed += dt;
        if (_rubbed < dentInterval || collision.ContactCount == 0) return;
        _rubbed = 0f;
        if (car.GetComponent<VehicleDamage>() is not { } damage) return;
        damage.OnMeshForce(collision.GetContact(0).Point, dentForce * loud);
        Dents++;
    }

    protected override void OnPhysicsStep()
    {
        if (Scraping) return;
        // The first touch of the next scrape dents at once; a stretch of rubbing needs the interval.
        _rubbed = dentInterval;
        if (scrapeSound is { IsPlaying: true }) scrapeSound.Stop();
    }
}
