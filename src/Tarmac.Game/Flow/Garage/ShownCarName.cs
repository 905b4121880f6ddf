namespace Tarmac.Game.Flow.Garage;

/// <summary>Writes the name of the vehicle on the turntable (its model object's name) into a label: a car of the garage or a bike.</summary>
public class ShownCarName : Component
{
    public Car_Select? garage;
    public Bike_Select? bikes;
    public Label? label;

    protected override void OnFrame()
    {
        if (label == null) return;
        SceneObject? shown = null;
        if (garage != null && (uint)garage.car_index < (uint)garage.Car_prefabs.Length) shown = garage.Car_prefabs[garage.car_index].vehicle;
        if (bikes != null && (uint)bikes.bike_index < (uint)bikes.Bike_prefabs.Length) shown = bikes.Bike_prefabs[bikes.bike_index];
        string name = shown?.Name ?? "";
        if (!ReferenceEquals(label.Text, name)) label.Text = name;
    }
}
