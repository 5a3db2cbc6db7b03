namespace Grau.Engine;

/// <summary>A painted layer of a terrain: what it looks like where its weight is high.</summary>
public sealed class TerrainLayer
{
    public string Name = "Layer";
    /// <summary>Colour the layer gives the ground; layers blend by their weights.</summary>
    public Color Color = Color.White;
    /// <summary>How much the layer's colour varies over the ground (0 flat .. 1 strong), for a less painted look.</summary>
    public float Variation = 0.15f;
    /// <summary>Size of that variation's patches, metres.</summary>
    public float VariationScale = 3f;

    public TerrainLayer() { }
    public TerrainLayer(string name, Color color, float variation = 0.15f, float variationScale = 3f)
    {
        Name = name; Color = color; Variation = variation; VariationScale = variationScale;
    }
}

/// <summary>
/// A terrain's shape and paint: a square grid of heights over <see cref="Size"/>.X by
/// <see cref="Size"/>.Z metres (heights 0..1 of <see cref="Size"/>.Y), and an alpha map of
/// <see cref="AlphamapWidth"/> × <see cref="AlphamapHeight"/> cells holding one weight per layer.
/// Cell (x, z) covers the ground from (x, z) × cell size up to the next cell, from the terrain's corner.
/// </summary>
public sealed class TerrainData : Asset
{
    float[,] heights;          // [z, x], 0..1
    float[] weights;           // (z * width + x) * layers + layer
    TerrainLayer[] layers;
    Vector3 size;

    /// <summary>Changes with every edit, so terrains know to rebuild their mesh and collider.</summary>
    public int Version { get; private set; } = 1;

    public TerrainData(int heightmapResolution, Vector3 size, int alphamapResolution, params TerrainLayer[] layers)
    {
        if (heightmapResolution < 2 || heightmapResolution > 4097) throw new ArgumentOutOfRangeException(nameof(heightmapResolution));
        if (alphamapResolution < 1 || alphamapResolution > 4096) throw new ArgumentOutOfRangeException(nameof(alphamapResolution));
        if (!(size.X > 0f) || !(size.Z > 0f) || !(size.Y >= 0f) || !V3.IsFinite(size)) throw new ArgumentOutOfRangeException(nameof(size));
        this.size = size;
        heights = new float[heightmapResolution, heightmapResolution];
        this.layers = layers.Length > 0 ? (TerrainLayer[])layers.Clone() : [new TerrainLayer()];
        AlphamapWidth = AlphamapHeight = alphamapResolution;
        weights = new float[AlphamapWidth * AlphamapHeight * this.layers.Length];
        // everything starts painted with the first layer
        for (int i = 0; i < AlphamapWidth * AlphamapHeight; i++) weights[i * this.layers.Length] = 1f;
    }

    /// <summary>Width along x, height range along y, length along z, metres.</summary>
    public Vector3 Size => size;
    public int HeightmapResolution => heights.GetLength(0);
    public int AlphamapWidth { get; }
    public int AlphamapHeight { get; }
    public int AlphamapLayers => layers.Length;
    public IReadOnlyList<TerrainLayer> Layers => layers;

    /// <summary>World size of one alpha-map cell along x and z.</summary>
    public Vector2 CellSize => new(size.X / AlphamapWidth, size.Z / AlphamapHeight);

    // ---------------- heights ----------------

    /// <summary>Height 0..1 at a grid point (clamped into the grid).</summary>
    public float GetHeight01(int x, int z)
    {
        int n = HeightmapResolution - 1;
        return heights[Math.Clamp(z, 0, n), Math.Clamp(x, 0, n)];
    }

    /// <summary>Height in metres at a grid point.</summary>
    public float GetHeight(int x, int z) => GetHeight01(x, z) * size.Y;

    /// <summary>Replaces the heights (0..1, [z, x], the resolution's square); out-of-range values are clamped.</summary>
    public void SetHeights(float[,] heights01)
    {
        int n = HeightmapResolution;
        if (heights01.GetLength(0) != n || heights01.GetLength(1) != n) throw new ArgumentException($"Heights must be {n} × {n}");
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float h = heights01[z, x];
                heights[z, x] = float.IsFinite(h) ? MathX.Clamp01(h) : 0f;
            }
        Version++;
    }

    /// <summary>Sets every height from a function of the local position (x, z in metres) giving metres.</summary>
    public void SetHeights(Func<float, float, float> metresAt)
    {
        int n = HeightmapResolution;
        float dx = size.X / (n - 1), dz = size.Z / (n - 1);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float h = metresAt(x * dx, z * dz);
                heights[z, x] = size.Y > 0f && float.IsFinite(h) ? MathX.Clamp01(h / size.Y) : 0f;
            }
        Version++;
    }

    /// <summary>The heights in metres as a [z, x] grid (for the collider).</summary>
    public float[,] GetHeightsMetres()
    {
        int n = HeightmapResolution;
        var r = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) r[z, x] = heights[z, x] * size.Y;
        return r;
    }

    /// <summary>Height in metres at a local point, interpolated on the grid's triangles as the collider cuts them.</summary>
    public float GetInterpolatedHeight(float localX, float localZ)
    {
        int n = HeightmapResolution;
        float fx = MathX.Clamp(localX / size.X * (n - 1), 0f, n - 1.0001f);
        float fz = MathX.Clamp(localZ / size.Z * (n - 1), 0f, n - 1.0001f);
        int x = (int)fx, z = (int)fz;
        float tx = fx - x, tz = fz - z;
        float h00 = heights[z, x], h10 = heights[z, x + 1], h01 = heights[z + 1, x], h11 = heights[z + 1, x + 1];
        float h = tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return h * size.Y;
    }

    // ---------------- paint ----------------

    int Cell(int x, int z) => (Math.Clamp(z, 0, AlphamapHeight - 1) * AlphamapWidth + Math.Clamp(x, 0, AlphamapWidth - 1)) * layers.Length;

    /// <summary>The weight of a layer in a cell (indices clamped into the map).</summary>
    public float GetWeight(int x, int z, int layer) =>
        (uint)layer < (uint)layers.Length ? weights[Cell(x, z) + layer] : 0f;

    /// <summary>Copies a cell's weights, one per layer, into <paramref name="into"/> (no allocation).</summary>
    public void GetWeights(int x, int z, Span<float> into)
    {
        int i = Cell(x, z);
        int n = Math.Min(into.Length, layers.Length);
        weights.AsSpan(i, n).CopyTo(into);
    }

    /// <summary>Paints a cell: the weights are scaled to sum to 1 (all zero or negative paints the first layer).</summary>
    public void SetWeights(int x, int z, ReadOnlySpan<float> w)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight) return;
        int i = Cell(x, z);
        float sum = 0f;
        for (int l = 0; l < layers.Length; l++)
        {
            float v = l < w.Length && float.IsFinite(w[l]) ? MathF.Max(0f, w[l]) : 0f;
            weights[i + l] = v;
            sum += v;
        }
        if (sum <= 0f) { weights[i] = 1f; sum = 1f; }
        for (int l = 0; l < layers.Length; l++) weights[i + l] /= sum;
        Version++;
    }

    /// <summary>Paints every cell from a function of the cell centre (local metres) that fills the layer weights.</summary>
    public void Paint(PaintFunction paint)
    {
        Span<float> w = stackalloc float[layers.Length];
        var cs = CellSize;
        for (int z = 0; z < AlphamapHeight; z++)
            for (int x = 0; x < AlphamapWidth; x++)
            {
                w.Clear();
                paint((x + 0.5f) * cs.X, (z + 0.5f) * cs.Y, w);
                SetWeights(x, z, w);
            }
    }

    public delegate void PaintFunction(float localX, float localZ, Span<float> weights);

    /// <summary>The alpha map of a block of cells as [z, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        var r = new float[Math.Max(0, height), Math.Max(0, width), layers.Length];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers.Length; l++) r[j, i, l] = GetWeight(x + i, z + j, l);
        return r;
    }

    /// <summary>Index of the heaviest layer in a cell: the first on ties, 0 when every weight is 0.</summary>
    public int DominantLayer(int x, int z)
    {
        int i = Cell(x, z), best = 0;
        float bw = weights[i];
        for (int l = 1; l < layers.Length; l++)
            if (weights[i + l] > bw) { bw = weights[i + l]; best = l; }
        return best;
    }
}
