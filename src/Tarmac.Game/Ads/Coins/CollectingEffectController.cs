using System.Collections;

namespace Tarmac.Game.Ads.Coins;

/// <summary>
/// Starts coin bursts at the pop position and owns the pool of flying items. The pool only grows: a burst
/// reuses the item at each list position unless it is still flying, and appends a new one then.
/// </summary>
public class CollectingEffectController : Component
{
    public PLAY_SOUND_MODE _playSoundMode = PLAY_SOUND_MODE.AT_THE_END;
    public EXPANSION_MODE _expansionMode = EXPANSION_MODE.UPWARD;
    public float _emissionRate = 0.05f;
    public SceneObject? _itemDisplayer;
    public SceneObject? _popPosition;
    public ObjectTemplate? _itemPrefab;
    /// <summary>
    /// How many items a delayed "CollectItem" call bursts: a delayed call carries no argument, so the
    /// scene sets the quantity here.
    /// </summary>
    [Limit(0, 1000)] public int _collectQuantity = 10;

    public static CollectingEffectController? _instance;

    internal readonly List<CollectingAnimation> _itemList = [];
    internal AudioSource? _audioSource;
    // Finished bursts are run again by later ones, so a burst allocates nothing once the pool has grown.
    private readonly List<Burst> _bursts = [];

    public IReadOnlyList<CollectingAnimation> Items => _itemList;

    protected override void OnCreated()
    {
        _instance = this;
        _audioSource = GetComponent<AudioSource>();
    }

    // The class-wide field would otherwise keep the ended scene alive until a later scene brings its own effect.
    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Bursts <paramref name="quantity"/> coins at the pop position where it is.</summary>
    public void CollectItem(int quantity) => PopItems(quantity);

    /// <summary>The delayed call's form: bursts the scene's <see cref="_collectQuantity"/>.</summary>
    public void CollectItem() => PopItems(_collectQuantity);

    /// <summary>Moves the pop position to a screen point (pixels, y up) and bursts there.</summary>
    public void CollectItemAtPosition(int quantity, Vec3 position)
    {
        if (_popPosition != null) ScreenPoints.MoveTo(_popPosition, position, Input.ScreenSize);
        PopItems(quantity);
    }

    public void Call_collectItem() => Invoke(nameof(CollectItem), 1f);

    public void PlayCollectingSound()
    {
        if (_audioSource == null) return;
        _audioSource.Stop();
        _audioSource.Play();
    }

    internal void PopItems(int quantity)
    {
        if (quantity <= 0) return;
        Burst? burst = null;
        foreach (Burst b in _bursts)
            if (b.Sequence is not { IsRunning: true }) { burst = b; break; }
        if (burst == null) _bursts.Add(burst = new Burst(this));
        burst.Restart(quantity);
        burst.Sequence = StartSequence(burst, burst.Sequence);
    }

    /// <summary>The item for list position i: reused if idle, else a new one appended to the pool.</summary>
    private CollectingAnimation ItemFor(int i)
    {
        if (i < _itemList.Count && !_itemList[i]._animationRunning) return _itemList[i];
        SceneObject parent = _popPosition ?? SceneObject;
        SceneObject copy = Instantiate(_itemPrefab ?? throw new InvalidOperationException("The coin effect has no item template."), Vec3.Zero, Quat.Identity, parent);
        CollectingAnimation item = copy.GetComponent<CollectingAnimation>()
            ?? throw new InvalidOperationException($"The item template '{_itemPrefab.Name}' has no CollectingAnimation.");
        _itemList.Add(item);
        return item;
    }

    private void Launch(int i)
    {
        CollectingAnimation item = ItemFor(i);
        SceneObject pop = _popPosition ?? SceneObject;
        item.Initialize(_itemDisplayer ?? pop, pop, Vec3.Zero, Vec3.One, _playSoundMode, _expansionMode, this);
        item.StartAnimation();
    }

    /// <summary>One burst: an item, a pause of the emission rate, the next item, with one wait object throughout.</summary>
    private sealed class Burst(CollectingEffectController owner) : IEnumerator
    {
        private int _quantity, _i;
        private Wait? _wait;
        private float _waitLength = float.NaN;
        public Sequence? Sequence;

        public object? Current { get; private set; }

        public void Restart(int quantity)
        {
            _quantity = quantity;
            _i = 0;
            if (_wait == null || _waitLength != owner._emissionRate)
            {
                _waitLength = owner._emissionRate;
                _wait = Wait.Seconds(_waitLength);
            }
        }

        public void Reset() => _i = 0;

        public bool MoveNext()
        {
            if (_i >= _quantity) { Current = null; return false; }
            owner.Launch(_i);
            _i++;
            Current = _wait;
            return true;
        }
    }
}
