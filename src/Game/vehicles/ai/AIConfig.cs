namespace Tramb;

/// <summary>Settings every driver shares. Speeds are in the unit of the car's speed (m/s).</summary>
public sealed class BaseAIConfig
{
    public float MaxSpeed = 80f;
    /// <summary>Lowest target speed while driving forward.</summary>
    public float MinSpeed = 6f;
    /// <summary>Gain from the steering angle error to the steering value.</summary>
    public float SetSteerAngleMultiplayer = 2f;
    /// <summary>Lead of the steering target: fixed part.</summary>
    public float OffsetToTargetPoint = 5f;
    /// <summary>Lead of the steering target: part per unit of speed.</summary>
    public float SpeedFactorToTargetPoint = 0.5f;
    /// <summary>Lead of the turn-prediction point: fixed part.</summary>
    public float OffsetTurnPrediction = 11f;
    /// <summary>Lead of the turn-prediction point: part per unit of speed.</summary>
    public float SpeedFactorToTurnPrediction = 0.6f;
    /// <summary>Degrees of look angle at which the speed factor reaches zero.</summary>
    public float LookAngleSppedFactor = 30f;
    /// <summary>Seconds of being stuck before the driver reacts.</summary>
    public float ReverseWaitTime = 2f;
    /// <summary>Seconds of reversing.</summary>
    public float ReverseTime = 2f;
    /// <summary>Seconds after the last reverse within which being stuck again resets the car instead.</summary>
    public float BetweenReverseTimeForReset = 6f;
}

/// <summary>The police driver's view of the bike.</summary>
public sealed class PursuitAIConfig
{
    /// <summary>What the view ray stops at: layers 0, 8, 10, 11, 12, 13, 15 and 17.</summary>
    public LayerMask ObstacleHitMask = 179457;
    public float HitPointHeight = 0.5f;
    /// <summary>Longest view ray.</summary>
    public float VisibilityArea = 150f;
    /// <summary>Within this distance the bike is noticed whatever stands between.</summary>
    public float VisibilityAreaIgnoreObstacle = 30f;
    /// <summary>Seconds between view rays.</summary>
    public float HitDellayTime = 5f;
}

/// <summary>The route racer's rays and overtaking.</summary>
public sealed class RaceAIConfig
{
    /// <summary>0 follows the car ahead at its speed, 1 ignores it.</summary>
    public float Aggressiveness = 0.5f;
    public float ObstacleHitDistance = 15f;
    public float HitPointHeight = 0.5f;
    /// <summary>Metres per second the sideways offset moves at full rate.</summary>
    public float ChangeHorizontalOffsetSpeed = 3f;
    public float OffsetForMainHitPoints = 0.7f;
    public float OffsetForMainHitDirections = 0.8f;
    public float OffsetForAdditionalHitPoints = 1.2f;
    public float MainHitDellayTime = 0.4f;
    public float AdditionalHitDellayTime = 0.6f;
}

/// <summary>The drift driver's look-ahead ray.</summary>
public sealed class DriftAIConfig
{
    public float ObstacleHitDistance = 15f;
    public float HitPointHeight = 0.5f;
    public float HitDellayTime = 0.5f;
}

/// <summary>Driver settings shared by every car that names this asset.</summary>
public class BaseAIConfigAsset : Asset
{
    public BaseAIConfig AIConfig = new();
}

public class PursuitAIConfigAsset : BaseAIConfigAsset
{
    public PursuitAIConfig PursuitAIConfig = new();
}

public class RaceAIConfigAsset : BaseAIConfigAsset
{
    public RaceAIConfig RaceAIConfig = new();
}

public class DriftAIConfigAsset : BaseAIConfigAsset
{
    public DriftAIConfig DriftAIConfig = new();
}

/// <summary>A trigger volume along a route where drivers may switch on their boost.</summary>
public class AITrigger : Behaviour
{
    /// <summary>Chance, 0..1, that a driver entering the volume switches boost on.</summary>
    public float BoostProbability;

    public bool Boost => BoostProbability > 0f;
}
