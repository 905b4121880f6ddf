/*
 * The wheel pass of the physics step calls WheelEffects once per wheel, after brakes and grip are
 * set. It turns the visual wheel by the collider's speed and places it on the ground or at full
 * droop. On the ground it hands over to ContactEffect, which creates the wheel's particle and
 * sound object at first need and keeps it in Particle under the wheel's index.
 */
namespace Tarmac.Game.Vehicle;

public partial class VehicleControl
{
    /// <summary>Moves the visual wheel with its collider and runs its contact effect (dust, tyre sound).</summary>
    private void WheelEffects(int i, float dt)
    {
        WheelComponent w = wheels[i];
        WheelCollider c = w.collider;
        // Revolutions per minute become degrees for this step: 60 rpm over 0.02 seconds turns the
        // wheel 7.2 degrees.
        w.rotation = Wrap360(w.rotation + dt * c.Rpm * 360f / 60f);
        w.rotation2 = Mathx.Lerp(w.rotation2, c.SteerAngle, 0.1f);
        w.wheel.LocalRotation = Mathx.Euler(w.rotation, w.rotation2, 0f);
        Vec3 lp = w.wheel.LocalPosition;

        if (c.GetGroundHit(out WheelHit hit))
        {
            if (carParticles.brakeParticlePerfab != null) ContactEffect(i, hit, dt);

            Vec3 up = SceneObject.TransformDirection(Vec3.UnitY);
            // The gap between tyre and ground, in the car's local units: a centre 0.5 above the
            // contact with radius 0.4 gives 0.1, and the wheel is lowered by that. The clamp keeps
            // it from rising above its mounting height.
            float d = Vec3.Dot(w.wheel.Position - hit.Point, up) / SceneObject.LossyScale.X - c.Radius;
            float height = Mathx.Clamp(lp.Y - d, -10f, w.pos_y);
            w.wheel.LocalPosition = new Vec3(lp.X, height, lp.Z);
        }
        else
        {
            if (Particle[i] is { } slot && slot.GetComponent<ParticleSystem>() is { } pe) pe.EmissionEnabled = false;
            // Each airborne wheel adds this downward force, so with all four off the ground the
            // car gets 20000.
            myRigidbody.AddForce(new Vec3(0f, -5000f, 0f));
            w.wheel.LocalPosition = new Vec3(lp.X, w.startPos.Y - carWheels.setting.Distance, lp.Z);
        }
    }

    /// <summary>The wheel's contact effect on the surface it touches: rolling, skidding or fading out.</summary>
    internal void ContactEffect(int i, in WheelHit hit, float dt)
    {
        WheelComponent w = wheels[i];
        // Created on first contact and reused after that; the caller has already checked that the
        // prefab exists.
        if (Particle[i] == null)
        {
            SceneObject p = Instantiate(carParticles.brakeParticlePerfab!, w.wheel.Position, Quat.Identity);
            p.Name = "WheelParticle";
            p.SetParent(SceneObject, true);
            p.AddComponent<AudioSource>();
            // The settings go to the source this lookup finds, which is also the one used below;
            // it need not be the one just added if the prefab carries its own.
            AudioSource first = p.GetComponent<AudioSource>()!;
            first.MaxDistance = 50f;
            first.SpatialBlend = 1f;
            first.DopplerLevel = 5f;
            first.RolloffMode = AudioRolloffMode.Custom;
            Particle[i] = p;
        }
        SceneObject slot = Particle[i]!;
        ParticleSystem? pe = slot.GetComponent<ParticleSystem>();
        AudioSource au = slot.GetComponent<AudioSource>()!;
        float sideSlip = MathF.Abs(hit.SidewaysSlip);
        bool g = false;
        string tag = hit.Collider.SceneObject.Tag;
        // There is no early exit, so the last entry with a matching tag wins. Without a match g
        // stays false and the clip is unchanged.
        foreach (HitGround h in carSetting.hitGround)
        {
            if (h.tag != tag) continue;
            g = h.grounded;
            // A skid sound replaces the clip at once, while the rolling sound waits until nothing
            // plays.
            if ((brake || sideSlip > 0.5f) && speed > 1f) au.Clip = h.brakeSound;
            else if (au.Clip != h.groundSound && !au.IsPlaying) au.Clip = h.groundSound;
            if (pe != null) pe.StartColor = h.brakeColor;
        }

        // Tested before the skid case, so a sideways slide at speed on a grounded surface keeps
        // the quieter rolling volume unless the hand brake is on.
        if (g && speed > 5f && !brake)
        {
            if (pe != null) pe.EmissionEnabled = true;
            au.Volume = 0.5f;
            if (!au.IsPlaying) au.Play();
        }
        else if (brake || sideSlip > 0.6f)
        {
            if (speed <= 1f) Fade(pe, au, dt);
            else if (accel < 0f || i >= 2)
            {
                if (!au.IsPlaying) au.Play();
                if (pe != null) pe.EmissionEnabled = true;
                au.Volume = 10f;
            }
        }
        else Fade(pe, au, dt);
    }

    /// <summary>
    /// Particles stop at once, but the sound only sinks toward silence and is not stopped.
    /// </summary>
    private static void Fade(ParticleSystem? pe, AudioSource au, float dt)
    {
        if (pe != null) pe.EmissionEnabled = false;
        au.Volume = Mathx.Lerp(au.Volume, 0f, 10f * dt);
    }

    /// <summary>Wraps an angle into 0..360 by whole turns, negative angles included.</summary>
    internal static float Wrap360(float degrees)
    {
        // Flooring makes negative angles wrap upward: -30 gives 330.
        float r = degrees - 360f * MathF.Floor(degrees / 360f);
        // A tiny negative angle can round up to exactly 360, which must become 0 to stay in range.
        return r >= 360f ? 0f : r;
    }
}
