namespace Grau.Engine;

/// <summary>Keeps chase cameras out of walls: how far behind its aim point a camera may sit.</summary>
public static class CameraOcclusion
{
    /// <summary>
    /// The distance along <paramref name="direction"/> (a unit vector from the aim point towards the
    /// camera) at which the camera may sit when it wants <paramref name="wanted"/>: the full distance
    /// when nothing is in the way, else the hit distance less <paramref name="margin"/>, but never less
    /// than <paramref name="minimum"/> (or the wanted distance, when that is shorter). The camera so
    /// always stays on the aim point's side it looks from, never in front of it. Triggers never block.
    /// </summary>
    public static float Distance(Vector3 from, Vector3 direction, float wanted, float margin, float minimum, int? layers = null, float reach = 1f)
    {
        if (!float.IsFinite(wanted) || wanted <= 0f) return 0f;
        float floor = MathF.Min(MathF.Max(0f, minimum), wanted);
        if (!Physics.Raycast(from, direction, out var hit, wanted * MathX.Clamp01(reach), layers, QueryTriggerInteraction.Ignore)) return wanted;
        return MathF.Max(hit.Distance - MathF.Max(0f, margin), floor);
    }
}
