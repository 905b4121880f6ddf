namespace Tarmac.Game.Ads;

/// <summary>Hides its object when a button calls <see cref="Hide"/>: a button that pays once, like the finish's coin collect.</summary>
public class HideAfterClick : Component
{
    public void Hide() => SceneObject.SetActive(false);
}
