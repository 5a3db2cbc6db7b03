namespace Tramb;

/// <summary>Which glass sound a breaking pane plays.</summary>
public enum GlassShardsType { None = 0, Easy = 1, Medium = 2, Hard = 3 }

/// <summary>
/// A vehicle's sounds. The vehicle and its glass find it in the vehicle's hierarchy; until the
/// sound set is built it keeps the calls it is given and plays nothing.
/// </summary>
public class VehicleSFX : Behaviour
{
    [NotCloned] public GlassShardsType LastGlassShards;
    [NotCloned] public Vector3 LastGlassShardsPosition;

    /// <summary>Glass breaking at a world point.</summary>
    public virtual void PlayGlassShards(GlassShardsType type, Vector3 position)
    {
        LastGlassShards = type;
        LastGlassShardsPosition = position;
    }
}
