using Tarmac.Game.Vehicle.Cameras;

namespace Tarmac.Game.Vehicle.Motion;

/// <summary>Hands control and the chase camera to one car of a list; the others lose control.</summary>
/// <remarks>
/// A scene file cannot name the car its camera places at start, so an empty entry of <see cref="Cars"/>
/// stands for that car (the one the camera placed, whichever car it follows now).
/// </remarks>
public class CarSwitch : Component
{
    public SceneObject?[] Cars = [];
    public SceneObject? MyCamera;

    /// <summary>Bound to the interface: gives car <paramref name="current"/> control and the camera; an index outside the list turns every car off.</summary>
    public void CurrentCarActive(int current)
    {
        VehicleCamera? cam = MyCamera?.GetComponent<VehicleCamera>();
        for (int i = 0; i < Cars.Length; i++)
        {
            SceneObject? car = Cars[i] ?? cam?.PlacedBody?.SceneObject;
            VehicleControl? control = car?.GetComponent<VehicleControl>();
            if (control == null) continue;
            if (i == current)
            {
                if (cam != null)
                {
                    cam.target = car;
                    cam.Switch = 0;
                    cam.cameraSwitchView = control.carSetting.cameraSwitchView;
                }
                control.activeControl = true;
            }
            else
            {
                control.activeControl = false;
            }
        }
    }
}
