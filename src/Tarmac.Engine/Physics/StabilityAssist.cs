namespace Tarmac.Engine.Physics;

/// <summary>
/// The stability assist of a body's wheels (<see cref="WheelCollider.StabilityAssist"/>): at the grip limit the yaw and the
/// side slip of a car swing against each other, so a held turn would bite, let go and bite again. Each substep it compares
/// the body's yaw rate, judged a moment ahead, with the one the front wheels' angle asks for at this speed and wheel base
/// (v·tan δ / (L + K·v²), with the understeer K at speed), capped at what the tyres' grip can hold on a curve (μ·g / v).
/// When the body turns faster than that beyond a small band, it brakes the front wheel whose braking turns the body back
/// (the outer one in a bend) in proportion to the excess; at speed, when it turns well short of it, the inner back wheel.
/// It stands down while a hand brake is held (a hand-brake turn is the driver's rotation) and at low or backward speed.
/// </summary>
internal static class StabilityAssist
{
    /// <summary>Below this forward speed (m/s) the assist does nothing.</summary>
    internal const float MinSpeed = 8f;
    /// <summary>Excess over the wished yaw rate, as a share of it, that the assist lets pass.</summary>
    internal const float Band = 0.05f;
    /// <summary>Excess in rad/s that the assist always lets pass.</summary>
    internal const float Deadband = 0.01f;
    /// <summary>Excess in rad/s that the assist lets pass with the wheel straight: a car on a straight road is left alone.</summary>
    internal const float StraightDeadband = 0.035f;
    /// <summary>
    /// Understeer gradient of the wish (s²/m): the yaw rate v·tan δ / (L + K·v²) a car at speed gives for a wheel angle.
    /// It comes in between <see cref="UndersteerFrom"/> and <see cref="UndersteerFull"/>: below, the tyres' grip caps the wish
    /// well enough; above, the grip a car starts a turn with is more than it keeps once its tyres loosen in the turn.
    /// </summary>
    internal const float Understeer = 0.0075f;
    internal const float UndersteerFrom = 28f;
    internal const float UndersteerFull = 40f;
    /// <summary>Share of the tyres' best sideways grip a held curve is taken to reach (the outer tyres' load takes the rest).</summary>
    internal const float GripShare = 0.87f;
    /// <summary>Brake torque per rad/s of excess yaw rate, newton-metres, and the most on one wheel.</summary>
    internal const float Gain = 300000f;
    internal const float MaxTorque = 12000f;
    /// <summary>How far ahead (s) the yaw rate is judged from its change, and the smoothing time (s) of that change.</summary>
    internal const float Lead = 0.08f;
    internal const float AccelSmoothing = 0.02f;
    /// <summary>Time (s) in which the wish falls off as the wheel straightens.</summary>
    internal const float Release = 0.3f;
    /// <summary>How much of the wish counts when the body turns against it (the wheel turned the other way).</summary>
    internal const float Against = 2f;
    /// <summary>Shortfall under the wish, as a share of it, past which the assist brakes the inner back wheel (at speed).</summary>
    internal const float UnderBand = 0.25f;

    /// <summary>Sets each wheel's <see cref="WheelSolver.Work.Assist"/> brake torque for this substep.</summary>
    public static void Apply(Rigidbody rb, List<WheelCollider> wheels, int n, WheelSolver.Work[] work, Vec3 centre, Vec3 linear, Vec3 angular,
        Vec3 up, Vec3 bodyForward, float gravity, float h)
    {
        for (int i = 0; i < n; i++) work[i].Assist = 0f;
        float heldWish = rb.AssistWanted;
        float yaw = Vec3.Dot(angular, up);
        float raw = rb.AssistYawValid ? (yaw - rb.AssistYaw) / h : 0f;
        rb.AssistYaw = yaw;
        rb.AssistYawValid = true;
        float yawAccel = rb.AssistYawAccel += (raw - rb.AssistYawAccel) * (h / (h + AccelSmoothing));
        bool any = false;
        float zSum = 0f;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (wheels[i].HandBrake)
            {
                // Standing down, it takes the body's turn as wished, so letting the hand brake go does not snap it back.
                rb.AssistWanted = yaw;
                return;
            }
            if (!work[i].Active) continue;
            any |= wheels[i].StabilityAssist;
            zSum += wheels[i].StepMount.Z;
            count++;
        }
        float vf = Vec3.Dot(linear, bodyForward);
        rb.AssistWanted = yaw;
        if (!any || count < 2 || vf < MinSpeed) return;

        // The wheel base and the front wheels' mean angle from the wheels' places on the body; the grip from their curves.
        float zMean = zSum / count, zFront = 0f, zBack = 0f, tanSum = 0f, muLoad = 0f, loadSum = 0f;
        int front = 0, back = 0;
        for (int i = 0; i < n; i++)
        {
            if (!work[i].Active) continue;
            WheelCollider w = wheels[i];
            if (w.StepMount.Z > zMean)
            {
                zFront += w.StepMount.Z;
                front++;
                float along = Vec3.Dot(bodyForward, work[i].Forward);
                if (along > 1e-3f) tanSum += Vec3.Dot(Vec3.Cross(bodyForward, work[i].Forward), up) / along;
            }
            else
            {
                zBack += w.StepMount.Z;
                back++;
            }
            WheelFrictionCurve c = w.SidewaysFriction;
            float mu = Mathx.Clamp(MathF.Max(c.ExtremumValue, c.AsymptoteValue) * c.Stiffness / WheelCollider.GripUnit, 0f, WheelCollider.MaxGrip);
            muLoad += mu * work[i].Load;
            loadSum += work[i].Load;
        }
        if (front == 0 || back == 0 || loadSum <= 0f) return;
        float wheelBase = zFront / front - zBack / back;
        if (wheelBase <= 1e-3f) return;
        float ramp = Mathx.Clamp01((vf - UndersteerFrom) / (UndersteerFull - UndersteerFrom));
        float cap = GripShare * muLoad / loadSum * gravity / vf;
        float wanted = Mathx.Clamp(vf * tanSum / front / (wheelBase + Understeer * ramp * vf * vf), -cap, cap);
        // A car keeps turning for a moment after the wheel straightens: the wish falls off no faster than that, but
        // follows at once when the wheel turns the other way (a lane change).
        if (MathF.Sign(heldWish) == MathF.Sign(wanted) && MathF.Abs(heldWish) > MathF.Abs(wanted))
            wanted = heldWish + (wanted - heldWish) * (h / (h + Release));
        rb.AssistWanted = wanted;

        // The yaw rate a moment ahead: the assist acts before the body swings past and lets go before it swings back.
        yaw += yawAccel * Lead;
        float sign = MathF.Sign(yaw);
        // Turning against the wheels' wish counts in full and more; turning their way, only what goes past the band.
        float over = MathF.Sign(wanted) == -sign ? MathF.Abs(yaw) + Against * MathF.Abs(wanted) : MathF.Abs(yaw) - MathF.Abs(wanted) * (1f + Band);
        over -= MathF.Max(Deadband, StraightDeadband - MathF.Abs(wanted));
        if (over > 0f)
        {
            Brake(wheels, n, work, centre, up, -sign, zMean, frontAxle: true, MathF.Min(Gain * over, MaxTorque));
            return;
        }
        if (wanted == 0f || MathF.Sign(yaw) == -MathF.Sign(wanted)) return;
        float under = (MathF.Abs(wanted) * (1f - UnderBand) - MathF.Abs(yaw) - MathF.Max(Deadband, StraightDeadband - MathF.Abs(wanted))) * ramp;
        if (under > 0f) Brake(wheels, n, work, centre, up, MathF.Sign(wanted), zMean, frontAxle: false, MathF.Min(Gain * under, MaxTorque));
    }

    /// <summary>Brakes the wheel of one axle whose braking force turns the body most in the given sense about up.</summary>
    private static void Brake(List<WheelCollider> wheels, int n, WheelSolver.Work[] work, Vec3 centre, Vec3 up, float sense, float zMean, bool frontAxle, float torque)
    {
        int pick = -1;
        float best = 0f;
        for (int i = 0; i < n; i++)
        {
            if (!work[i].Active || !wheels[i].StabilityAssist || (wheels[i].StepMount.Z > zMean) != frontAxle) continue;
            float turn = sense * Vec3.Dot(Vec3.Cross(work[i].Point - centre, -work[i].Forward), up);
            if (turn > best) (best, pick) = (turn, i);
        }
        if (pick >= 0) work[pick].Assist = torque;
    }
}
