using System.Collections;

namespace Tarmac.Game.Ads.Coins;

public enum PLAY_SOUND_MODE
{
    NONE = 0,
    AT_BEGINNING = 1,
    AT_THE_END = 2,
}

public enum EXPANSION_MODE
{
    UPWARD = 0,
    EXPLOSION = 1,
}

/// <summary>
/// One flying coin: it spreads from the pop position, then flies to the coin counter, shrinking, and
/// adds 50 coins when it arrives. Positions are screen pixels with y up (<see cref="ScreenPoints"/>).
/// </summary>
public class CollectingAnimation : Component
{
    /// <summary>Coins one arriving item adds.</summary>
    public const int CoinsPerItem = 50;

    public float _moveUpFactor = 8f;
    public float _moveHorizontalFactor = 3f;
    public float _scaleDiminutionFactor = 2f;
    public float _expansionDuration = 1f;
    public float _animationSpeed = 2f;
    public Image? _image;

    internal bool _animationRunning;
    internal CollectingEffectController? _collectinEffectController;
    internal SceneObject? _itemDisplayerTransform;
    internal ItemDisplayer? _itemDisplayer;
    internal PLAY_SOUND_MODE _playSoundMode;
    internal EXPANSION_MODE _expansionMode;

    // The flight is one reusable routine on one reusable sequence, so a pooled item flies without allocating.
    private Flight? _flight;
    private Sequence? _sequence;

    public bool IsFlying => _animationRunning;

    public void Initialize(SceneObject destination, SceneObject parent, Vec3 localPosition, Vec3 localScale,
        PLAY_SOUND_MODE playSoundMode, EXPANSION_MODE expansionMode, CollectingEffectController collectingEffectController)
    {
        _itemDisplayerTransform = destination;
        _itemDisplayer = destination.GetComponent<ItemDisplayer>();
        SceneObject.SetParent(parent, true);
        SceneObject.LocalPosition = localPosition;
        SceneObject.LocalScale = localScale;
        _playSoundMode = playSoundMode;
        _expansionMode = expansionMode;
        _collectinEffectController = collectingEffectController;
    }

    public void StartAnimation()
    {
        _animationRunning = true;
        if (_image != null) _image.Enabled = true;
        // An item picked again in the frame after its arrival still has its last one-frame wait to run.
        if (_sequence is { IsRunning: true }) StopSequence(_sequence);
        _sequence = StartSequence(CollectAnimation(), _sequence);
    }

    internal IEnumerator CollectAnimation()
    {
        _flight ??= new Flight(this);
        _flight.Restart();
        return _flight;
    }

    /// <summary>The flight, written out as the states of a routine so that one object serves every flight of the item.</summary>
    private sealed class Flight(CollectingAnimation item) : IEnumerator
    {
        private int _state;
        private bool _firstStep;
        private float t, speed;
        private Vec3 direction, pos, scale;

        public object? Current { get; private set; }

        public void Restart()
        {
            _state = 0;
            Current = null;
        }

        public void Reset() => Restart();

        public bool MoveNext()
        {
            CollectingAnimation a = item;
            Vec2 screen = a.Input.ScreenSize;
            switch (_state)
            {
                case 0:
                    t = 0f;
                    speed = 0f;
                    _firstStep = true;
                    if (a._playSoundMode == PLAY_SOUND_MODE.AT_BEGINNING) a._collectinEffectController?.PlayCollectingSound();
                    float r1 = a.Random.Value;
                    if (a._expansionMode == EXPANSION_MODE.EXPLOSION)
                    {
                        float r2 = a.Random.Value;
                        direction = new Vec3((r1 - 0.5f) * a._moveHorizontalFactor, (r2 - 0.5f) * a._moveUpFactor, 0f);
                    }
                    else direction = new Vec3((r1 - 0.5f) * a._moveHorizontalFactor, a._moveUpFactor, 0f);
                    _state = 1;
                    goto case 1;
                case 1:
                    if (t < a._expansionDuration)
                    {
                        Advance(a);
                        Vec3 p = ScreenPoints.Of(a.SceneObject, screen);
                        if (a._expansionMode == EXPANSION_MODE.EXPLOSION) p.X += direction.X * speed;
                        else p.X += direction.X;
                        p.Y += direction.Y * speed;
                        ScreenPoints.MoveTo(a.SceneObject, p, screen);
                        speed = MathF.Exp(-4f * t / a._expansionDuration);
                        Current = Wait.PhysicsStep;
                        return true;
                    }
                    t = 0f;
                    pos = ScreenPoints.Of(a.SceneObject, screen);
                    scale = a.SceneObject.LocalScale / a._scaleDiminutionFactor;
                    _state = 2;
                    goto case 2;
                case 2:
                    if (t < 1f)
                    {
                        Advance(a);
                        float c = Mathx.Clamp(t, 0f, 1f);
                        // The counter is read afresh each step, so a moving counter is followed.
                        Vec3 target = a._itemDisplayerTransform != null ? ScreenPoints.Of(a._itemDisplayerTransform, screen) : pos;
                        ScreenPoints.MoveTo(a.SceneObject, pos + (target - pos) * c, screen);
                        Vec3 s = a.SceneObject.LocalScale;
                        a.SceneObject.LocalScale = s + (scale - s) * c;
                        Current = Wait.PhysicsStep;
                        return true;
                    }
                    if (a._playSoundMode == PLAY_SOUND_MODE.AT_THE_END) a._collectinEffectController?.PlayCollectingSound();
                    a._itemDisplayer?.AddItem(CoinsPerItem);
                    a._animationRunning = false;
                    if (a._image != null) a._image.Enabled = false;
                    _state = 3;
                    Current = Wait.Frame;
                    return true;
                default:
                    Current = null;
                    return false;
            }
        }

        /// <summary>The first step runs where the flight starts (a frame); every later one after a physics step.</summary>
        private void Advance(CollectingAnimation a)
        {
            float step = _firstStep ? a.Time.StepTime : a.Time.FixedDeltaTime;
            _firstStep = false;
            t += step * a._animationSpeed;
        }
    }
}
