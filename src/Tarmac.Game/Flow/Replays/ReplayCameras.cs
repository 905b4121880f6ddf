using Tarmac.Engine;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Flow.Replays;

/// <summary>
/// A replay's trackside cameras: spots beside the level road every <see cref="spacing"/> metres, on alternate sides,
/// placed from the road's waypoints when the replay starts. The spot nearest the car films it, turned towards it and
/// zoomed to keep it the same size, so the view switches from spot to spot as the car passes them. Off, the level's
/// own chase camera follows the car.
/// </summary>
public sealed class ReplayCameras : Component
{
    public ReplayPlayer? player;
    public float spacing = 45f;
    public float side = 11f;
    public float height = 6f;
    /// <summary>Filmed from the trackside spots (else the chase view).</summary>
    [NotPersisted] public bool trackside = true;

    private readonly List<Vec3> _spots = [];
    private Camera? _camera;

    public IReadOnlyList<Vec3> Spots => _spots;
    /// <summary>The spot filming now, or −1.</summary>
    public int Current { get; private set; } = -1;

    protected override void OnStart()
    {
        if (player is not { Replaying: true }) return;
        var path = new List<Vec3>();
        Autopilot.BuildPath(SceneObject.Scene!, path);
        float next = 20f, along = 0f;
        int n = 0;
        for (int i = 1; i < path.Count; i++)
        {
            Vec3 a = path[i - 1], seg = path[i] - a;
            float len = seg.Length();
            while (len > 0f && along + len >= next)
            {
                Vec3 p = a + seg * ((next - along) / len);
                Vec3 dir = Mathx.SafeNormalize(seg with { Y = 0f });
                Vec3 right = Vec3.Cross(Vec3.UnitY, dir);
                _spots.Add(p + right * (n++ % 2 == 0 ? side : -side) + Vec3.UnitY * height);
                next += spacing;
            }
            along += len;
        }
        _camera = player.clock?.vehicleCamera?.GetComponent<Camera>();
    }

    protected override void OnAfterFrame()
    {
        if (!trackside || player is not { Replaying: true, Back: false } || _spots.Count == 0) return;
        if (player.clock?.vehicleCamera is not { CarScript: { } car } cam) return;
        Vec3 target = car.SceneObject.Position + Vec3.UnitY * 0.8f;
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < _spots.Count; i++)
        {
            float sq = Vec3.DistanceSquared(_spots[i], target);
            if (sq < bestSq) { bestSq = sq; best = i; }
        }
        Current = best;
        Vec3 at = _spots[best];
        cam.SceneObject.Position = at;
        cam.SceneObject.Rotation = Mathx.LookRotation(target - at, Vec3.UnitY);
        // About a car's length and a half across the picture, however far the car is.
        float distance = MathF.Sqrt(bestSq);
        if (_camera != null) _camera.FieldOfView = Mathx.Clamp(2f * MathF.Atan(4f / MathF.Max(distance, 1f)) * Mathx.Rad2Deg, 12f, 60f);
    }
}
