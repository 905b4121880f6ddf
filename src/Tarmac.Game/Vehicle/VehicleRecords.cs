namespace Tarmac.Game.Vehicle;

/// <summary>Where the car's input comes from.</summary>
public enum ControlMode
{
    /// <summary>Keyboard and axis input read every physics step.</summary>
    simple = 1,
    /// <summary>The on-screen buttons write accelFwd, accelBack, steerAmount, brake and shift.</summary>
    touch = 2,
}

public partial class VehicleControl
{
    [Record]
    public class CarWheels
    {
        /// <summary>
        /// Created with each instance, so Autopilot can read carWheels.wheels without a null check
        /// and no two cars share one by default.
        /// </summary>
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    [Record]
    public class ConnectWheel
    {
        public bool frontWheelDrive = true;
        /// <summary>
        /// Autopilot takes its wheelbase from the distance between frontRight and backRight, at
        /// least 1; if either is null it keeps its default of 2.6.
        /// </summary>
        public SceneObject? frontRight;
        public SceneObject? frontLeft;
        public bool backWheelDrive = true;
        public SceneObject? backRight;
        public SceneObject? backLeft;
    }

    [Record]
    public class WheelSetting
    {
        public float Radius = 0.4f;
        /// <summary>The wheel's mass.</summary>
        public float Weight = 1000f;
        /// <summary>Suspension travel.</summary>
        public float Distance = 0.2f;
        /// <summary>The wheel colliders' anti-lock assist (the player's option can still switch it off).</summary>
        public bool AntiLock = true;
        /// <summary>The wheel colliders' stability assist (the player's option can still switch it off).</summary>
        public bool StabilityAssist = true;
    }

    [Record]
    public class CarLights
    {
        public Light[] brakeLights = [];
        public Light[] reverseLights = [];
    }

    [Record]
    public class CarSounds
    {
        public AudioSource? IdleEngine;
        public AudioSource? LowEngine;
        public AudioSource? HighEngine;
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    [Record]
    public class CarParticles
    {
        public ObjectTemplate? brakeParticlePerfab;
        public ParticleSystem? shiftParticle1;
        public ParticleSystem? shiftParticle2;
    }

    [Record]
    public class HitGround
    {
        public string tag = "street";
        public bool grounded = false;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Rgba brakeColor = new(0, 0, 0, 0);
    }

    [Record]
    public class CarSetting
    {
        public bool showNormalGizmos = false;
        public SceneObject? carSteer;
        public HitGround[] hitGround = [];
        public List<SceneObject> cameraSwitchView = [];
        public float springs = 25000f;
        public float dampers = 1500f;
        public float carPower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vec3 shiftCentre = new(0f, -0.8f, 0f);
        /// <summary>
        /// In degrees. Autopilot divides it by speed / maxSteerAngle, held between 1 and
        /// maxSteerAngle: with 25, a speed of 50 leaves 12.5 degrees of reach. It must not be zero.
        /// </summary>
        public float maxSteerAngle = 25f;
        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 2500f;
        public float idleRPM = 500f;
        public float stiffness = 2f;
        public bool automaticGear = true;
        /// <summary>
        /// By default index 0 is the one negative entry, and the entries after it fall from 9 to
        /// 2.5.
        /// </summary>
        public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    /// <summary>One simulated wheel: the visual wheel, its collider and the state shown by the visual.</summary>
    public class WheelComponent
    {
        /// <summary>
        /// The null! here and on collider only silences the compiler: whoever creates the object
        /// must assign both before use.
        /// </summary>
        public SceneObject wheel = null!;
        public WheelCollider collider = null!;
        public Vec3 startPos;
        public float rotation = 0f;
        public float rotation2 = 0f;
        public float maxSteer;
        public bool drive;
        public float pos_y;
    }
}

/// <summary>What a car in simple mode reads in a step: the axes "Horizontal" and "Vertical", the button "Jump" and the boost.</summary>
public readonly record struct SimpleControls(float Horizontal, float Vertical, bool Jump, bool Boost);
