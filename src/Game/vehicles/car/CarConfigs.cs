namespace Tramb;

/// <summary>The six control values a car reads, from the player input or an AI driver.</summary>
public interface ICarControl
{
    /// <summary>Throttle, 0..1.</summary>
    float Acceleration { get; }
    /// <summary>Brake, 0..1; with the automatic gearbox it also selects reverse from neutral.</summary>
    float BrakeReverse { get; }
    /// <summary>Steering, -1..1, positive to the right.</summary>
    float Horizontal { get; }
    /// <summary>Body pitch request; cars ignore it, the two-wheeler reads it.</summary>
    float Pitch { get; }
    bool HandBrake { get; }
    bool Boost { get; }
}

/// <summary>Engine settings of a car.</summary>
public sealed class EngineConfig
{
    /// <summary>Engine torque at full throttle and curve value 1.</summary>
    public float MaxMotorTorque = 150f;
    /// <summary>Torque factor over engine revolutions in thousands.</summary>
    public Curve MotorTorqueFromRpmCurve = Curve.Smooth((0f, 0.6f), (1f, 0.75f), (3f, 0.95f), (4.5f, 1f), (6f, 0.9f), (7f, 0.75f));
    public float MaxRPM = 7000f;
    public float MinRPM = 700f;
    /// <summary>Rate per second at which revolutions climb under throttle, and fall during a cut.</summary>
    public float RPMEngineToRPMWheelsFast = 15f;
    /// <summary>Rate per second at which revolutions follow their target otherwise.</summary>
    public float RPMEngineToRPMWheelsSlow = 4f;
    /// <summary>m/s; 0 = none, else torque fades from full at half this speed to none at it.</summary>
    public float SpeedLimit;
    public float CutOffRPM = 6800f;
    public float TargetCutOffRPM = 6400f;
    public float CutOffTime = 0.1f;
    public bool EnableTurbo;
    public float TurboIncreaseSpeed = 3f;
    public float TurboDecreaseSpeed = 10f;
    public float TurboAdditionalTorque = 0.2f;
    public bool EnableBoost;
    /// <summary>Seconds of boost for the car's life.</summary>
    public float BoostAmount = 2f;
    public float BoostAdditionalPower = 1f;
    public float ProbabilityBackfire = 0.2f;
    public float RPMToNextGear = 6500f;
    public float RPMToPrevGearDiff = 500f;
}

/// <summary>Gearbox settings of a car.</summary>
public sealed class GearboxConfig
{
    public float ChangeUpGearTime = 0.3f;
    public float ChangeDownGearTime = 0.2f;
    public bool AutomaticGearBox = true;
    /// <summary>Forward gears, first gear first.</summary>
    public float[] GearsRatio = [3.4f, 2.1f, 1.45f, 1.1f, 0.88f];
    /// <summary>Final drive, multiplied into every gear.</summary>
    public float MainRatio = 3.9f;
    public bool HasRGear = true;
    /// <summary>Reverse ratio (a positive number).</summary>
    public float ReversGearRatio = 3.2f;
}

/// <summary>Steering, brake assists and drift help of a car.</summary>
public sealed class SteerConfig
{
    public float MaxSteerAngle = 25f;
    public bool EnableSteerLimit = true;
    /// <summary>Steering scale over speed (m/s) while moving forward.</summary>
    public Curve SteerLimitCurve = Curve.Smooth((0f, 1f), (10f, 0.75f), (25f, 0.4f), (50f, 0.22f));
    /// <summary>Steering rate (°/s) over |velocity angle − steering angle| while turning towards the slide.</summary>
    public Curve SteerChangeSpeedToVelocity = Curve.Linear(0f, 140f, 90f, 400f);
    /// <summary>The same while drift help is on and the steering turns away from the slide.</summary>
    public Curve SteerChangeSpeedFromVelocity = Curve.Linear(0f, 60f, 90f, 160f);
    public float MaxVelocityAngleForHelp = 120f;
    public float MinSpeedForHelp = 1.5f;
    public float HelpDriftIntensity = 0.8f;
    /// <summary>Yaw acceleration factor over the yaw rate, for hand-brake turns and spinning in place.</summary>
    public Curve HandBrakeAngularHelpCurve = Curve.Polyline((-4f, 0f), (0f, 3f), (4f, 0f));
    /// <summary>Yaw acceleration factor over the signed yaw rate, resisting or feeding a drift.</summary>
    public Curve DriftResistanceCurve = Curve.Polyline((-4f, -3f), (0f, 0f), (4f, 3f));
    public float MaxSpeedForMaxAngularHelp = 20f;
    /// <summary>0 = off; else the slide angle beyond which yaw that widens the slide is cut.</summary>
    public float DriftLimitAngle;
    /// <summary>0 = off; ABS strength.</summary>
    public float ABS;
    /// <summary>0 = off; traction-control strength.</summary>
    public float TCS;
}
