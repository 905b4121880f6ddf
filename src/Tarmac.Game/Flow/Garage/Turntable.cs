using System.Globalization;

namespace Tarmac.Game.Flow.Garage;

/// <summary>The garage's turntable step, shared by the car and the bike garage: drag to turn and zoom in, let go to drift and zoom out.</summary>
internal sealed class Turntable
{
    private Camera? _camera;

    /// <summary>Advances the turn per frame <paramref name="x"/> from the touches, zooms the main camera and turns the owner's object.</summary>
    public float Step(Component owner, float x, float rotateSpeed, SceneObject? root)
    {
        EngineHost engine = owner.Engine;
        InputState input = engine.Input;
        float dt = engine.Time.DeltaTime;
        if (_camera is not { IsDestroyed: false }) _camera = Camera.Main(owner.SceneObject.Scene);
        if (input.TouchCount == 1)
        {
            Vec2 delta = input.GetTouch(0).DeltaPosition;
            if (delta != Vec2.Zero)
            {
                float d = Mathx.Clamp(delta.X, -2f, 2f);
                x = Mathx.Lerp(x, d * rotateSpeed, 3f * dt);
                if (_camera != null)
                    _camera.FieldOfView = Mathx.Lerp(Mathx.Clamp(_camera.FieldOfView, 50f, 60f), 50f, dt);
            }
        }
        else
        {
            x = Mathx.Lerp(x, rotateSpeed * 0.02f, 3f * dt);
            if (_camera != null) _camera.FieldOfView = Mathx.Lerp(_camera.FieldOfView, 60f, dt);
        }
        if (root != null) owner.SceneObject.RotateAround(root.Position, Vec3.UnitY, x);
        return x;
    }

    /// <summary>A stored index that names no entry of the list (an old or hand-edited store) falls back to 0, with a log line.</summary>
    public static int ValidIndex(int stored, int count, string key, DevLog log)
    {
        if (stored >= 0 && stored < count) return stored;
        log.Write(string.Format(CultureInfo.InvariantCulture, "\"{0}\" is {1}, which names none of the {2} entries; using 0", key, stored, count));
        return 0;
    }
}

/// <summary>A balance label that formats the number only when it changes, so the per-frame refresh allocates nothing.</summary>
internal sealed class CoinText
{
    private int _shown = int.MinValue;
    private Label? _label;

    public void Show(Label? label, int value)
    {
        if (label == null || (value == _shown && label == _label)) return;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
        _shown = value;
        _label = label;
    }
}
