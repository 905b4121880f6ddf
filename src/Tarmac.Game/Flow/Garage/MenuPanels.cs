namespace Tarmac.Game.Flow.Garage;

/// <summary>
/// Switches the menu between its panels (garage, bikes, demos ...): showing one hides the others,
/// each with the showroom objects that belong to it.
/// </summary>
public class MenuPanels : Component
{
    public SceneObject?[] panels = [];
    /// <summary>Per panel, an object of the showroom shown with it, or none; an object listed for several panels shows with any of them.</summary>
    public SceneObject?[] stages = [];

    public void Show_Panel(int index)
    {
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == index);
        for (int i = 0; i < stages.Length; i++)
        {
            SceneObject? stage = stages[i];
            if (stage == null) continue;
            bool show = false;
            for (int j = 0; j < stages.Length; j++) show |= j == index && stages[j] == stage;
            stage.SetActive(show);
        }
    }
}
