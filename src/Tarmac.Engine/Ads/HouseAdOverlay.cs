/*
 * Shows one house advertisement at a time over a tree of interface objects that Create builds once
 * and leaves inactive. Open fills the tree for an advertisement and activates it; Refresh, called
 * by Open and then by OnFrame, turns elapsed game time into the countdown, the bar, the close
 * button and the reward. An advertisement ends through Close, which tells the network, or through
 * Dismiss, which does not, and both go through Shut. Current ties these together: while it is
 * null, Refresh and Close do nothing.
 */
using System.Globalization;

namespace Tarmac.Engine.Ads;

/// <summary>
/// The house network's advertisement on screen: the interface object "Ad overlay", drawn over every
/// canvas, catching all pointer input, with the button "Close ad". An interstitial's close button appears
/// after <see cref="HouseAdSettings.InterstitialCloseDelay"/>; a rewarded video counts down
/// <see cref="HouseAdSettings.RewardedVideoSeconds"/> and earns its reward only if it stays open that long.
/// While open it holds the active scene paused with the sound ducked.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const string ObjectName = "Ad overlay";
    public const string CloseButtonName = "Close ad";
    /// <summary>The scene's sound while an advertisement shows.</summary>
    public const float DuckedSound = 0.2f;

    private HouseAdNetwork _network = null!;
    private Label _banner = null!, _title = null!, _line = null!, _countdown = null!, _testTag = null!;
    private Slider _progress = null!;
    private SceneObject _close = null!;
    private Button _closeButton = null!;
    /// <summary>
    /// Kept as a double so that Elapsed subtracts two exact times and only then narrows to float; a
    /// small difference survives even when game time has grown large.
    /// </summary>
    private double _openedAt;
    /// <summary>
    /// Latches on the first frame that reaches the full length, so one opening posts at most one
    /// reward.
    /// </summary>
    private bool _rewardEarned;
    /// <summary>
    /// The whole second last written to the countdown. Open resets it to -1, which no countdown
    /// reaches, so the first Refresh writes its text.
    /// </summary>
    private int _shownSecond = -1;

    internal HouseAd? Current { get; private set; }
    public bool IsOpen => Current != null;
    /// <summary>Seconds of game time since the advertisement opened.</summary>
    public float Elapsed => IsOpen ? (float)(Engine.Time.GameTimeExact - _openedAt) : 0f;

    internal static HouseAdOverlay Create(HouseAdNetwork network)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent(new Canvas { SortOrder = int.MaxValue, BlocksInputBelow = true });
        var overlay = new HouseAdOverlay { _network = network };
        root.AddComponent(overlay);

        SceneObject backdrop = Child(root, "Ad backdrop", Stretch());
        backdrop.AddComponent(new Panel { Color = new Rgba(0.02f, 0.02f, 0.05f, 0.86f) });
        SceneObject card = Child(root, "Ad card", Centred(0, 0, 820, 470));
        card.AddComponent(new Panel { Color = new Rgba(0.11f, 0.12f, 0.16f, 1f) });
        Child(card, "Ad stripe", Top(0, 4, 820, 8)).AddComponent(new Panel { Color = new Rgba(0.98f, 0.62f, 0.1f, 1f) });
        overlay._banner = Text(card, "Ad banner", Top(-120, 44, 520, 36), 22, new Rgba(0.98f, 0.72f, 0.25f, 1f));
        overlay._testTag = Text(card, "Ad test tag", Top(330, 44, 120, 32), 18, new Rgba(0.6f, 0.9f, 0.6f, 1f));
        overlay._title = Text(card, "Ad title", Top(0, 140, 760, 64), 46, Rgba.White);
        overlay._line = Text(card, "Ad line", Top(0, 212, 760, 40), 26, new Rgba(0.8f, 0.83f, 0.9f, 1f));
        overlay._countdown = Text(card, "Ad countdown", Top(0, 290, 600, 40), 28, Rgba.White);
        SceneObject bar = Child(card, "Ad progress", Top(0, 336, 600, 16));
        overlay._progress = bar.AddComponent<Slider>();
        overlay._progress.FillColor = new Rgba(0.98f, 0.62f, 0.1f, 1f);
        overlay._close = Child(card, CloseButtonName, Top(0, 410, 300, 60));
        overlay._closeButton = overlay._close.AddComponent<Button>();
        overlay._closeButton.FontSize = 26;
        overlay._closeButton.OnClick = [new Binding(overlay, nameof(Close))];
        // Back (Escape, a pad's B) closes the ad as the button does, once the button is there.
        overlay._closeButton.Action = ActionMap.Back;

        // Deactivated before the host takes it, so nothing shows until Open.
        root.SetActive(false);
        network.Host.Persistent.Add(root);
        return overlay;
    }

    internal void Open(HouseAd ad, HousePromotion promo)
    {
        Current = ad;
        _openedAt = Engine.Time.GameTimeExact;
        _rewardEarned = false;
        _shownSecond = -1;
        _banner.Text = ad.IsRewarded ? "REWARDED VIDEO" : "ADVERTISEMENT";
        _testTag.Text = ad.IsTest ? "Test ad" : "";
        _title.Text = promo.Title;
        _line.Text = promo.Line;
        _countdown.SceneObject.SetActive(true);
        _progress.SceneObject.SetActive(ad.IsRewarded);
        _progress.Value = 0f;
        _closeButton.Text = ad.IsRewarded ? "Close (no reward)" : "Close";
        // A rewarded video can be closed from the start, at the cost of its reward. An
        // interstitial hides the button unless its delay is zero or less.
        _close.SetActive(ad.IsRewarded || _network.Settings.InterstitialCloseDelay <= 0f);
        // Clears the previous advertisement's text. An interstitial with no delay needs this,
        // because Refresh returns at the visible button without touching the countdown.
        _countdown.Text = "";
        // The hold is taken in this overlay's name, and Shut releases it by the same key.
        Engine.Pause.Hold(this, DuckedSound);
        SceneObject.SetActive(true);
        // Fills in the countdown now instead of leaving it blank until the next OnFrame. It needs
        // Current and _openedAt, both set above.
        Refresh();
    }

    /// <summary>The close button: ends the advertisement as the player's dismissal.</summary>
    public void Close()
    {
        // A call that arrives while the button is still hidden is ignored, so an interstitial
        // can't be closed before its delay.
        if (Current == null || !_close.ActiveInHierarchy) return;
        // Kept in a local because Shut clears Current. The network hears of the closing last, when
        // IsOpen is already false and the pause hold released.
        HouseAd ad = Current;
        Shut();
        _network.Closed(ad);
    }

    /// <summary>Takes the overlay down without a closed event (the advertisement was destroyed).</summary>
    internal void Dismiss() => Shut();

    private void Shut()
    {
        Current = null;
        SceneObject.SetActive(false);
        Engine.Pause.Release(this);
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Current is not { } ad) return;
        float elapsed = Elapsed;
        if (!ad.IsRewarded)
        {
            float delay = _network.Settings.InterstitialCloseDelay;
            // Once the button is out, an interstitial has nothing left to update.
            if (_close.ActiveSelf) return;
            // The tolerance lets a frame that falls a hair short of the delay count as having
            // reached it.
            if (elapsed + EngineHost.TimeTolerance >= delay)
            {
                _close.SetActive(true);
                _countdown.Text = "";
                return;
            }
            // Rounds the remaining time up: with a delay of 2, 0.3 s elapsed leaves 1.7 and shows
            // 2, while 1.2 s leaves 0.8 and shows 1.
            int wait = (int)MathF.Ceiling(delay - elapsed - (float)EngineHost.TimeTolerance);
            if (wait == _shownSecond) return;
            _shownSecond = wait;
            _countdown.Text = "You can close this in " + wait.ToString(CultureInfo.InvariantCulture) + " s";
            return;
        }
        float length = _network.Settings.RewardedVideoSeconds;
        // A length of zero or less would spoil the division, so the bar is simply full; the test
        // below then grants the reward on the first Refresh.
        _progress.Value = length > 0f ? Math.Min(1f, elapsed / length) : 1f;
        if (!_rewardEarned && elapsed + EngineHost.TimeTolerance >= length)
        {
            _rewardEarned = true;
            ad.PostRewarded();
            _countdown.Text = "Reward earned";
            _closeButton.Text = "Close";
            return;
        }
        // Leaves "Reward earned" and a full bar standing until the player closes.
        if (_rewardEarned) return;
        int left = (int)MathF.Ceiling(length - elapsed - (float)EngineHost.TimeTolerance);
        // The label is rewritten only when the whole second changes, not on each frame.
        if (left == _shownSecond) return;
        _shownSecond = left;
        _countdown.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private static SceneObject Child(SceneObject parent, string name, UiRect rect)
    {
        var o = new SceneObject(name) { Rect = rect };
        o.SetParent(parent, false);
        return o;
    }

    private static Label Text(SceneObject parent, string name, UiRect rect, float size, Rgba colour)
    {
        var label = new Label { FontSize = size, Color = colour };
        Child(parent, name, rect).AddComponent(label);
        return label;
    }

    private static UiRect Stretch() => new() { AnchorMin = Vec2.Zero, AnchorMax = Vec2.One, Size = Vec2.Zero };

    /// <summary>
    /// Sets no anchors, so the centring rests on the defaults of UiRect.
    /// </summary>
    private static UiRect Centred(float x, float y, float w, float h) => new() { Offset = new Vec2(x, y), Size = new Vec2(w, h) };

    /// <summary>Centred horizontally, the pivot <paramref name="y"/> pixels below the parent's top edge.</summary>
    private static UiRect Top(float x, float y, float w, float h) =>
        new() { AnchorMin = new Vec2(0.5f, 0f), AnchorMax = new Vec2(0.5f, 0f), Offset = new Vec2(x, y), Size = new Vec2(w, h) };
}
