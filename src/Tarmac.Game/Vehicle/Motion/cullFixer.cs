namespace Tarmac.Game.Vehicle.Motion;

/// <summary>
/// On a camera: culls against an almost 180° view, so the curved world's bent-in geometry is not
/// dropped before it is drawn, and draws with the camera's own field of view.
/// </summary>
/// <remarks>
/// The field of view drawn is the one the camera has in that frame, not the one it had at start:
/// the chase camera widens it with speed and the garage turntable zooms, and both must survive.
/// </remarks>
public class cullFixer : Component
{
    private float originalValue;
    private Camera? _camera;
    private float _frameValue;
    private bool _widened;

    public const float CullFieldOfView = 179f;

    /// <summary>The main camera's field of view when this component started.</summary>
    public float OriginalValue => originalValue;

    protected override void OnStart()
    {
        originalValue = Camera.Main(SceneObject.Scene)?.FieldOfView ?? 60f;
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        _camera.BeforeCull += OnBeforeCull;
        _camera.BeforeRender += OnBeforeRender;
    }

    private void OnBeforeCull(Camera cam)
    {
        if (!IsActiveAndEnabled) return;
        _frameValue = cam.FieldOfView;
        cam.FieldOfView = CullFieldOfView;
        _widened = true;
    }

    private void OnBeforeRender(Camera cam)
    {
        if (!_widened) return;
        cam.FieldOfView = _frameValue;
        _widened = false;
    }

    protected override void OnDestroyed()
    {
        if (_camera == null) return;
        _camera.BeforeCull -= OnBeforeCull;
        _camera.BeforeRender -= OnBeforeRender;
    }
}
