namespace Tarmac.Game.Waypoints.Karts;

/// <summary>
/// The grip of a kart's tyres: each physics step takes away part of the body's sideways speed, so a
/// kart turned by its script carries its speed round the bend instead of sliding on like a puck.
/// Forward speed is left to the push and the body's drag.
/// </summary>
public sealed class KartTyres : Component
{
    /// <summary>Share of the sideways speed taken away per second (10 removes about a fifth per 20 ms step).</summary>
    public float grip = 10f;

    private Rigidbody? _body;

    protected override void OnStart() => _body = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        Vec3 right = SceneObject.Right;
        Vec3 v = _body.Velocity;
        float sideways = Vec3.Dot(v, right);
        float keep = MathF.Max(0f, 1f - grip * Time.FixedDeltaTime);
        _body.Velocity = v - right * (sideways * (1f - keep));
    }
}
