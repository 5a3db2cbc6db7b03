namespace Tramb;

/// <summary>Maps a painted layer of a terrain to a ground type.</summary>
public sealed class TerrainGroundConfig
{
    public string Caption = "";
    public byte TextureIndex;
    public GroundType GroundType;
}

/// <summary>
/// Gives a terrain a ground type per point from its dominant painted layer, read from an array baked
/// at scene build (one array read per wheel per step instead of the terrain's weights).
/// </summary>
public class TerrainGroundEntity : IGroundEntity
{
    /// <summary>Type for layers without a mapping, and for points the bake does not cover.</summary>
    public GroundType DefaultType = GroundType.Asphalt;
    public List<TerrainGroundConfig> GroundConfigs = new();
    /// <summary>Dominant layer per alpha-map cell, at (cells along z) × x + z.</summary>
    public byte[] DominateTextures = [];
    public float StepX, StepZ;

    [NotCloned] public Dictionary<byte, GroundType> GroundConfigsDictionary = new();
    [NotCloned] public Terrain? Terrain;
    [NotCloned] public TerrainData? TerrainData;
    [NotCloned] public Vector3 TerrainPos;
    [NotCloned] int stride;

    public override void OnCreate()
    {
        GroundConfigsDictionary = new Dictionary<byte, GroundType>();
        foreach (var c in GroundConfigs)
        {
            if (c is null) continue;
            if (!GroundConfigsDictionary.TryAdd(c.TextureIndex, c.GroundType))
                Log.Error(string.Format("[TerrainGroundDetection.GroundConfigs] The value [{0}] is already in the dictionary", c.TextureIndex));
        }
        Terrain = GetComponent<Terrain>();
        TerrainData = Terrain?.TerrainData;
        TerrainPos = Transform.Position;
        if (Terrain is null) Log.Error($"[TerrainGroundEntity] '{Name}' has no Terrain; every point reads as {DefaultType}");
        stride = TerrainData?.AlphamapHeight ?? 0;
    }

    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(GroundTypeAt(position));

    /// <summary>The ground type at a world point: the baked cell's layer mapped, else <see cref="DefaultType"/>.</summary>
    public GroundType GroundTypeAt(Vector3 position)
    {
        var bake = DominateTextures;
        if (bake.Length == 0 || stride <= 0 || !(StepX > 0f) || !(StepZ > 0f)) return DefaultType;
        int rows = bake.Length / stride;
        // truncated towards zero, then held inside the grid so an edge contact reads its nearest cell
        int x = Math.Clamp((int)((position.X - TerrainPos.X) / StepX), 0, rows - 1);
        int z = Math.Clamp((int)((position.Z - TerrainPos.Z) / StepZ), 0, stride - 1);
        byte layer = bake[stride * x + z];
        return GroundConfigsDictionary.TryGetValue(layer, out var t) ? t : DefaultType;
    }

    /// <summary>Bakes the dominant layer of every alpha-map cell and the cell size; run at scene build.</summary>
    public void CacheDominantTextures()
    {
        var terrain = GetComponent<Terrain>();
        var data = terrain?.TerrainData;
        if (data is null)
        {
            Log.Error($"[TerrainGroundEntity] '{Name}' has no terrain data to bake");
            return;
        }
        int width = data.AlphamapWidth, height = data.AlphamapHeight;
        StepX = data.Size.X / width;
        StepZ = data.Size.Z / height;
        DominateTextures = new byte[width * height];
        for (int x = 0; x < width; x++)
            for (int z = 0; z < height; z++)
                DominateTextures[height * x + z] = (byte)Math.Min(255, data.DominantLayer(x, z));
        TerrainData = data;
        stride = height;
        Log.Info("Dominant textures cached");
    }
}
