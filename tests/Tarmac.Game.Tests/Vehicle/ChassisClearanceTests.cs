using Tarmac.Engine;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>A car rides on its wheels: its body touches the road only when something goes wrong.</summary>
public class ChassisClearanceTests
{
    /// <summary>Counts the physics steps in which the car's own colliders touch anything static.</summary>
    public sealed class StaticContacts : Component
    {
        public int Steps, Touching;
        public HashSet<string> What = [];
        private int _counted = -1;

        protected override void OnPhysicsStep() => Steps++;
        protected override void OnContactBegin(Collision c) => Count(c);
        protected override void OnContactStay(Collision c) => Count(c);

        private void Count(Collision c)
        {
            if (c.Collider.AttachedRigidbody != null || c.Collider.IsTrigger) return;
            What.Add(c.Collider.SceneObject.Name);
            if (_counted != Steps) Touching++;
            _counted = Steps;
        }
    }

    // Level 4 climbs a hill and drops down the far side; every garage car drives it to the finish.
    [Theory]
    [MemberData(nameof(Game.EveryGarageCar), MemberType = typeof(Game))]
    public void A_car_on_its_wheels_drives_a_level_without_its_body_touching_the_road(int car)
    {
        using EngineHost host = Game.Start(4, s => s.SetInt("Current_Car", car));
        AutopilotDriver.Engage(host);
        LevelClock clock = host.ActiveScene!.FindComponent<LevelClock>()!;
        StaticContacts? contacts = null;
        while (!clock.Stopped)
        {
            Assert.True(host.Time.GameTime < 150f, "the autopilot did not finish");
            host.Frame(Game.Frame);
            if (contacts == null && host.ActiveScene!.FindComponent<VehicleControl>() is { } vc) contacts = vc.SceneObject.AddComponent<StaticContacts>();
        }
        Assert.True(clock.Finished);
        Assert.True(contacts!.Steps > 500, $"{contacts.Steps} steps");
        Assert.Equal(0, contacts.Touching);
        Assert.Empty(contacts.What);
    }
}
