using Tramb;

namespace Grau.Game.Content.Ai;

/// <summary>
/// The drivers' settings assets, tuned against the bikes: the Titan tops out near 30 m/s, the
/// Raio near 46 m/s, and a bike changes direction far quicker than a car.
/// </summary>
public static class AiSettings
{
    static PursuitAIConfigAsset? pursuit;
    static RaceAIConfigAsset? race;
    static DriftAIConfigAsset? drift;

    /// <summary>
    /// The police: a little faster than a bike at full throttle, leading it by half a second for the
    /// steering and a second for the speed (the bike turns too sharply for longer leads to help), the
    /// steering gain putting full lock at a look angle of about a third of the car's steering angle.
    /// </summary>
    public static PursuitAIConfigAsset Pursuit => pursuit ??= new PursuitAIConfigAsset
    {
        Name = "Police Pursuit",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 32f,
            MinSpeed = 7f,
            SetSteerAngleMultiplayer = 3f,
            OffsetToTargetPoint = 0.35f,
            SpeedFactorToTargetPoint = 0.15f,
            OffsetTurnPrediction = 0.7f,
            SpeedFactorToTurnPrediction = 0.3f,
            LookAngleSppedFactor = 50f,
            ReverseWaitTime = 1.5f,
            ReverseTime = 1.5f,
            BetweenReverseTimeForReset = 6f,
        },
        PursuitAIConfig = new PursuitAIConfig
        {
            HitPointHeight = 0.5f,
            VisibilityArea = 150f,
            VisibilityAreaIgnoreObstacle = 30f,
            HitDellayTime = 1f,
        },
    };

    /// <summary>Route racers: the route's limits do most of the slowing; the look angle catches what the limits miss.</summary>
    public static RaceAIConfigAsset Race => race ??= new RaceAIConfigAsset
    {
        Name = "Race",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 34f,
            MinSpeed = 6f,
            SetSteerAngleMultiplayer = 2f,
            OffsetToTargetPoint = 5f,
            SpeedFactorToTargetPoint = 0.35f,
            OffsetTurnPrediction = 10f,
            SpeedFactorToTurnPrediction = 0.6f,
            LookAngleSppedFactor = 60f,
            ReverseWaitTime = 2f,
            ReverseTime = 1.5f,
            BetweenReverseTimeForReset = 6f,
        },
        // the rays reach two seconds ahead at the straights' limit, and look often enough to matter at that speed
        RaceAIConfig = new RaceAIConfig
        {
            Aggressiveness = 0.5f,
            ObstacleHitDistance = 40f,
            ChangeHorizontalOffsetSpeed = 5f,
            MainHitDellayTime = 0.2f,
            AdditionalHitDellayTime = 0.3f,
        },
    };

    public static DriftAIConfigAsset Drift => drift ??= new DriftAIConfigAsset
    {
        Name = "Drift",
        AIConfig = new BaseAIConfig
        {
            MaxSpeed = 26f,
            MinSpeed = 6f,
            SetSteerAngleMultiplayer = 2.5f,
            OffsetToTargetPoint = 4f,
            SpeedFactorToTargetPoint = 0.3f,
            OffsetTurnPrediction = 9f,
            SpeedFactorToTurnPrediction = 0.5f,
            LookAngleSppedFactor = 25f,
        },
        DriftAIConfig = new DriftAIConfig(),
    };
}
