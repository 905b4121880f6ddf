namespace Tarmac.Game.Ads.Coins;

/// <summary>A coin pick-up in the world: touched through its 2D trigger, it bursts coins where it is seen and goes.</summary>
public class CollectableItem : Component
{
    public int _quantity = 1;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Camera? camera = Camera.Main(SceneObject.Scene);
        CollectingEffectController? effect = CollectingEffectController._instance;
        if (camera != null && effect is { IsDestroyed: false })
        {
            Vec3 point = camera.WorldToScreenPoint(SceneObject.Position);
            effect.CollectItemAtPosition(_quantity, new Vec3(point.X, point.Y, 0f));
        }
        Destroy(SceneObject);
    }
}
