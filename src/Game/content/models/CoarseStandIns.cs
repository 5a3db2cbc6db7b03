namespace Grau.Game.Content.Models;

/// <summary>
/// Coarse meshes for the bike's and rider's parts, merged from their finished meshes. The shadow
/// pass always casts with them (a few centimetres are well inside a shadow texel), and far away
/// they are drawn in place of the fine ones.
/// </summary>
public static class CoarseStandIns
{
    /// <summary>Detail finer than this goes: bevels, seams, finger segments, tyre tread.</summary>
    public const float Cell = 0.065f;

    /// <summary>Past this distance the merged meshes are drawn too (a bike is a few dozen pixels there).</summary>
    public const float LodDistance = 35f;

    /// <summary>Gives every shadow-casting renderer under <paramref name="root"/> without a coarse mesh one.</summary>
    public static void Add(Transform root)
    {
        foreach (var r in root.Entity.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!r.CastShadows || r.LodMesh is not null || r.SharedMesh is not { VertexCount: > 0 } fine) continue;
            // a small part keeps a few cells across, so it still casts something of its shape
            var size = fine.Bounds.Size;
            float cell = MathF.Min(Cell, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 4f);
            var coarse = MeshSimplifier.Cluster(fine, cell, fine.Name + " far");
            if (coarse.TriangleCount >= fine.TriangleCount) continue;
            r.LodMesh = coarse;
            r.LodDistance = LodDistance;
        }
    }
}
