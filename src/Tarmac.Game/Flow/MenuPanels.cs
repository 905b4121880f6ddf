using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>
/// Switches the menu between its panels (garage, bikes, demos ...): showing one hides the others,
/// each with the showroom objects that belong to it.
/// </summary>
public class MenuPanels : Component
{
    public SceneObject?[] panels = [];
    /// <summary>Per panel, an object shown with it (a stand in the showroom), or none.</summary>
    public SceneObject?[] stages = [];

    public void Show_Panel(int index)
    {
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == index);
        for (int i = 0; i < stages.Length; i++) stages[i]?.SetActive(i == index);
    }
}
