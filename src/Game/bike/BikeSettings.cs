namespace VelkScripts;

/// <summary>The bike's parts.</summary>
public sealed class MotoGeometry
{
    public Transform? handles;
    public Transform? fVisualWheel;
    public Transform? rVisualWheel;
    public Transform? fPhysicsWheel;
    public Transform? rPhysicsWheel;
    public Transform? secondaryFVisualWheel;
    public Transform? secondaryFPhysicsWheel;

    /// <summary>The second front wheel takes part only when both of its objects are set.</summary>
    public bool HasSecondaryFront => secondaryFVisualWheel.Exists() && secondaryFPhysicsWheel.Exists();
}

public sealed class EngineSettings
{
    /// <summary>Number of gears; each gear spans numOfGears m/s of speed.</summary>
    public int numOfGears = 5;
    /// <summary>Drive torque put on the rear wheel body.</summary>
    public float torque;
    /// <summary>Force along the bike's forward direction by gear ratio; read at the (negative) throttle for reverse and brake.</summary>
    public Curve accelerationCurve = new();
    public float topSpeed;
    /// <summary>Below this speed (m/s) a negative throttle pushes the bike backwards.</summary>
    public float reversingSpeed;
    /// <summary>The engaged gear; 0 during a gear change.</summary>
    public int currentGear;
    /// <summary>Position inside the current gear, 0..1.</summary>
    public float gearRatio;
}

public sealed class WheelFrictionSettings
{
    public PhysicsMaterial? fPhysicMaterial;
    public PhysicsMaterial? rPhysicMaterial;
    /// <summary>x static, y dynamic.</summary>
    public Vector2 fFriction = new(1f, 1f);
    public Vector2 rFriction = new(2f, 2f);
}

public sealed class AirTimeSettings
{
    public bool freestyle;
    public float airTimeRotationSensitivity = 1f;
    public float heightThreshold = 3f;
    public float groundSnapSensitivity = 1f;
}

/// <summary>Wheelie tuning.</summary>
public sealed class MOTOCONFIG
{
    public float WheelieBrakeForce = 5f;
    public float WheelieMultiplier = 5f;
    public float WheelieDrag = 15f;
    public float wheelieAngularMultiplier = 90f;
}

/// <summary>Bicycle-only settings.</summary>
public struct BikeConfig
{
    public Behaviour? pedals;
    public float pedalSpeed;
}
