using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>Writes the name of the car on the turntable (its model object's name) into a label.</summary>
public class ShownCarName : Component
{
    public Car_Select? garage;
    public Label? label;

    protected override void OnFrame()
    {
        if (garage == null || label == null || (uint)garage.car_index >= (uint)garage.Car_prefabs.Length) return;
        string name = garage.Car_prefabs[garage.car_index].vehicle?.Name ?? "";
        if (!ReferenceEquals(label.Text, name)) label.Text = name;
    }
}
