/*
 * Applies brakes and steering to the wheels and turns the steering-wheel mesh to match.
 * SetUpSteering has to run first, because with an empty SteeringWheels no wheel gets an angle and
 * YawHelp is not called. UpdateSteer then combines the driver's input with an automatic
 * counter-steer from the slide and may change the body's yaw rate; UpdateSteerWheel only reads the
 * CurrentSteerAngle it leaves behind.
 */
namespace Tramb;

// Brakes, steering with drift help, and the steering-wheel mesh: the last three phases of the car's step.
public partial class CarController
{
    public SteerConfig Steer = new();
    [field: NotCloned] public float PrevSteerAngle { get; internal set; }
    [field: NotCloned] public float CurrentSteerAngle { get; internal set; }
    [field: NotCloned] public Wheel[] SteeringWheels { get; private set; } = [];
    /// <summary>ABS released a wheel this step.</summary>
    [field: NotCloned] public bool ABSIsActive { get; private set; }

    void SetUpSteering()
    {
        var list = new List<Wheel>();
        foreach (var w in Wheels) if (w.Exists() && w.IsSteeringWheel) list.Add(w);
        SteeringWheels = list.ToArray();
    }

    internal void UpdateBrakes()
    {
        ABSIsActive = false;
        var wheels = Wheels;
        if (InHandBrake)
        {
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetHandBrake(true);
            return;
        }
        float brake = CurrentBrake;
        if (CurrentAcceleration > 0f && brake > 0f && CurrentSpeed < 5f)
        {
            // both pedals at low speed: the driven wheels spin while the others hold the car
            for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(wheels[i].DriveWheel ? 0f : brake);
            return;
        }
        if (Steer.ABS > 0f && brake > 0f)
        {
            // A stronger setting lets go at less slip: 0.5 gives a threshold of 2.2, 1 gives 1.6.
            float release = 2.8f - 1.2f * Steer.ABS;
            for (int i = 0; i < wheels.Length; i++)
            {
                if (wheels[i].ForwardSlipNormalized > release)
                {
                    wheels[i].SetBrakeTorque(0f);
                    ABSIsActive = true;
                }
                else wheels[i].SetBrakeTorque(brake);
            }
            return;
        }
        for (int i = 0; i < wheels.Length; i++) wheels[i].SetBrakeTorque(brake);
    }

    internal void UpdateSteer(float step)
    {
        var s = Steer;
        float h = HorizontalControl, va = VelocityAngle, max = s.MaxSteerAngle;
        bool help = MathF.Abs(va) > 0.001f && MathF.Abs(va) < s.MaxVelocityAngleForHelp && CurrentSpeed > s.MinSpeedForHelp && CurrentGear > 0;
        var angular = RB.AngularVelocity;

        float a = 0f;
        if (help)
        {
            bool anyGrounded = false;
            foreach (var w in SteeringWheels) if (w.IsGrounded) { anyGrounded = true; break; }
            if (anyGrounded) YawHelp(h, va, step);
            // Steers towards the direction of travel even with no driver input: a slide of 20° at
            // intensity 0.8 gives 16°, before the driver's share is added.
            a = MathX.Clamp(va * s.HelpDriftIntensity, -max, max);
        }
        else if (CurrentSpeed < s.MinSpeedForHelp && CurrentAcceleration > 0f && CurrentBrake > 0f)
        {
            // spinning in place under brake-hold
            angular.Y += step * s.HandBrakeAngularHelpCurve.Evaluate(MathF.Abs(angular.Y)) * h * 5f;
            RB.AngularVelocity = angular;
        }

        // Follows the change in slide angle directly, outside the rate limit below: with a 25°
        // maximum, a 9° change adds 2.5°.
        float c = VehicleDirection == 1 ? (va - PrevVelocityAngle) * (max / 90f) : 0f;
        float d = s.EnableSteerLimit && VehicleDirection >= 1 ? s.SteerLimitCurve.Evaluate(CurrentSpeed) : 1f;
        float target = MathX.Clamp(a + d * h * max, -max, max);

        float cur = CurrentSteerAngle, prev = PrevSteerAngle;
        var rateCurve = s.SteerChangeSpeedToVelocity;
        // While help is on, the faster curve applies only if the last step moved towards the slide
        // angle without reaching it; steering at rest takes the slower one. At a 45° gap the
        // default curves give 270 and 110 °/s.
        if (help && !((prev > cur && cur > va) || (prev < cur && cur < va))) rateCurve = s.SteerChangeSpeedFromVelocity;
        float rate = rateCurve.Evaluate(MathF.Abs(va - cur));

        PrevSteerAngle = cur;
        // The speed limit factor d scales the rate as well as the target, so at speed the wheels
        // turn both less and more slowly.
        cur = MathX.MoveTowards(cur, target, d * rate * step);
        cur = MathX.Clamp(c + cur, -max, max);
        CurrentSteerAngle = cur;
        var steering = SteeringWheels;
        for (int i = 0; i < steering.Length; i++) steering[i].SetSteerAngle(cur);
    }

    /// <summary>Adds to the body's yaw rate to hold, feed or limit a slide.</summary>
    void YawHelp(float h, float va, float step)
    {
        var s = Steer;
        var w = RB.AngularVelocity;
        float yaw = w.Y;
        float baseHelp = h * MathX.Clamp01(CurrentSpeed / s.MaxSpeedForMaxAngularHelp) * step;
        float b = 0f;
        // With the default curve this damps yaw: at va 30, yaw -2, full right input and full speed
        // scaling, 1.5 × 0.5 × step is added, pulling yaw towards zero.
        if (h * va >= 0f && MathF.Abs(va) < 150f)
            b = baseHelp * s.DriftResistanceCurve.Evaluate(va < 0f ? yaw : -yaw) * MathX.Clamp01(MathF.Abs(va) / 60f);
        if (InHandBrake) b += baseHelp * s.HandBrakeAngularHelpCurve.Evaluate(-MathF.Abs(yaw));
        float limit = s.DriftLimitAngle;
        if (limit > 0f && yaw * -va > 0f)
        {
            int grounded = 0;
            var wheels = Wheels;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i].IsGrounded) grounded++;
            // Falls from 1 at half the limit to 0 at the limit: with a limit of 40°, a slide of
            // 30° gives 0.5. The next line eases yaw towards that share, more weakly the more
            // wheels are off the ground.
            float t = MathX.Clamp01((MathF.Abs(va) - limit) / (0.5f * limit - limit));
            yaw = MathX.Lerp(yaw, yaw * t, step * ((float)grounded / wheels.Length) * 10f);
        }
        RB.AngularVelocity = new Vector3(w.X, b + yaw, w.Z);
    }

    void UpdateSteerWheel()
    {
        if (!SteerWheel.Exists()) return;
        float max = Steer.MaxSteerAngle;
        float turn = max != 0f ? CurrentSteerAngle / max * SteerWheelMaxAngle : 0f;
        // The turn is applied first and the tilt second, so the mesh spins about its own tilted
        // axis.
        SteerWheel!.LocalRotation = Q.AngleAxis(SteerWheelStartXAngle, Vector3.UnitX) * Q.AngleAxis(turn, -Vector3.UnitZ);
    }
}
