using Tarmac.Engine;

namespace Tarmac.Game.Vehicle;

public partial class VehicleControl
{
    /// <summary>True once the car's run has ended (a game over): it stands where the run ended, and nothing moves it on.</summary>
    public bool Halted { get; private set; }

    /// <summary>Ends the car's run: the controls let go and the body holds still where it is, in the air or not.</summary>
    public void Halt()
    {
        if (Halted) return;
        Halted = true;
        activeControl = false;
        accelFwd = accelBack = steerAmount = 0f;
        brake = shift = false;
        if (myRigidbody != null)
        {
            myRigidbody.Velocity = Vec3.Zero;
            myRigidbody.AngularVelocity = Vec3.Zero;
            myRigidbody.IsKinematic = true;
        }
        if (wheels == null) return;
        foreach (WheelComponent w in wheels)
        {
            w.collider.StopSpin();
            w.collider.MotorTorque = 0f;
        }
    }
}
