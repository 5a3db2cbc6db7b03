namespace Grau.Game.Content.Models;

/// <summary>
/// Bone names of the rider's skeleton (the conventional humanoid rig names).
/// <para>
/// Axis convention: in the rest pose every bone has no local rotation, so every bone's axes are
/// the rider's own: x to the rider's right, y up, z forward. The rest pose is a standing T-pose:
/// spine, neck and head extend along +y; legs along -y; feet along +z (toward the toes); the
/// left arm and fingers along -x and the right along +x, palms down, thumbs forward. So a bone's
/// bend is a plain local rotation: a positive turn about x leans the spine, neck and head forward
/// and bends a knee; elbows bend forward about y (positive on the left, negative on the right);
/// fingers curl toward the palm about z (positive on the left, negative on the right); a foot
/// points its toes down with a positive turn about x.
/// </para>
/// </summary>
public static class RiderBones
{
    public const string Prefix = "mixamorig:";
    public const string Hips = Prefix + "Hips";
    public const string Spine = Prefix + "Spine";
    public const string Spine1 = Prefix + "Spine1";
    public const string Spine2 = Prefix + "Spine2";
    public const string Neck = Prefix + "Neck";
    public const string Head = Prefix + "Head";

    public static string Shoulder(Side s) => $"{Prefix}{s}Shoulder";
    public static string Arm(Side s) => $"{Prefix}{s}Arm";
    public static string ForeArm(Side s) => $"{Prefix}{s}ForeArm";
    public static string Hand(Side s) => $"{Prefix}{s}Hand";
    public static string UpLeg(Side s) => $"{Prefix}{s}UpLeg";
    public static string Leg(Side s) => $"{Prefix}{s}Leg";
    public static string Foot(Side s) => $"{Prefix}{s}Foot";
    public static string ToeBase(Side s) => $"{Prefix}{s}ToeBase";

    /// <summary>A finger bone: <paramref name="finger"/> "Thumb", "Index", "Middle", "Ring" or "Pinky"; <paramref name="joint"/> 1..3 from the knuckle.</summary>
    public static string Finger(Side s, string finger, int joint) => $"{Prefix}{s}Hand{finger}{joint}";

    public static readonly string[] Fingers = ["Thumb", "Index", "Middle", "Ring", "Pinky"];

    public enum Side { Left, Right }
}

/// <summary>
/// A built rider: bones by name and the renderers of each garment. The rider's origin is the
/// hips (the "mixamorig:Hips" bone rests at the origin with no rotation), so sitting it on a seat
/// is placing the origin there; standing, the soles are <see cref="RiderModel.HipHeight"/> below.
/// </summary>
public sealed class RiderParts
{
    public required Transform Root { get; init; }
    public required IReadOnlyDictionary<string, Transform> Bones { get; init; }
    /// <summary>Renderers per garment (each draws that garment's material, which holds both its slots).</summary>
    public required IReadOnlyDictionary<RiderGarment, IReadOnlyList<MeshRenderer>> Renderers { get; init; }
    /// <summary>Renderers per garment and slot: those whose mesh shows that slot's colour.</summary>
    public required IReadOnlyDictionary<(RiderGarment, ClothSlot), IReadOnlyList<MeshRenderer>> SlotRenderers { get; init; }

    public Transform Hips => Bone(RiderBones.Hips);

    public Transform Bone(string name) =>
        Bones.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"Rider has no bone '{name}'");

    /// <summary>The garment's material (shared by its renderers), or null when it has none.</summary>
    public Material? Material(RiderGarment g) =>
        Renderers.TryGetValue(g, out var list) && list.Count > 0 ? list[0].SharedMaterial : null;

    /// <summary>The colour of a garment's slot, read from its palette.</summary>
    public Color GetColor(RiderGarment g, ClothSlot slot) =>
        Material(g)?.MainTexture is { } t ? t.GetPixel((int)slot, 0) : Color.White;

    /// <summary>Recolours one slot of a garment (on this rider and on anything sharing its material).</summary>
    public void SetColor(RiderGarment g, ClothSlot slot, Color c)
    {
        if (Material(g)?.MainTexture is not { } t) return;
        t.SetPixel((int)slot, 0, c);
        t.Apply();
    }

    public void SetColors(RiderGarment g, ClothColors c)
    {
        SetColor(g, ClothSlot.Primary, c.Primary);
        SetColor(g, ClothSlot.Secondary, c.Secondary);
    }

    /// <summary>Dresses the rider in a whole look.</summary>
    public void Apply(RiderLook look)
    {
        foreach (var g in Enum.GetValues<RiderGarment>()) SetColors(g, look.Of(g));
        SetColor(RiderGarment.Helmet, ClothSlot.Detail, look.Visor);
    }

    /// <summary>
    /// Gives this rider materials and palettes of its own, so recolouring it leaves other copies
    /// (made from the same template) alone.
    /// </summary>
    public void UseOwnMaterials()
    {
        foreach (var (_, list) in Renderers)
        {
            if (list.Count == 0 || list[0].SharedMaterial is not { } src) continue;
            var m = new Material(src) { Name = src.Name };
            if (src.MainTexture is { } tex) m.MainTexture = RiderModel.CopyPalette(tex);
            foreach (var r in list) r.SharedMaterial = m;
        }
    }

    /// <summary>The parts of a rider built by <see cref="RiderModel.Build"/> under <paramref name="root"/>, found by name (copies too).</summary>
    public static RiderParts Find(Transform root)
    {
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var renderers = Enum.GetValues<RiderGarment>().ToDictionary(g => g, _ => new List<MeshRenderer>());
        var slots = new Dictionary<(RiderGarment, ClothSlot), List<MeshRenderer>>();
        void Walk(Transform t)
        {
            if (t.Name.StartsWith(RiderBones.Prefix, StringComparison.Ordinal)) bones.TryAdd(t.Name, t);
            else if (t.Name.StartsWith(RiderModel.MeshPrefix, StringComparison.Ordinal)
                && Enum.TryParse<RiderGarment>(t.Name[RiderModel.MeshPrefix.Length..], out var g)
                && t.Entity.GetComponent<MeshRenderer>() is { } r)
            {
                renderers[g].Add(r);
                foreach (var slot in RiderModel.SlotsOf(r))
                {
                    if (!slots.TryGetValue((g, slot), out var l)) slots[(g, slot)] = l = new List<MeshRenderer>();
                    l.Add(r);
                }
            }
            foreach (var c in t.Children) Walk(c);
        }
        Walk(root);
        if (!bones.ContainsKey(RiderBones.Hips)) throw new InvalidOperationException($"'{root.Name}' holds no rider ({RiderBones.Hips} missing)");
        return new RiderParts
        {
            Root = root,
            Bones = bones,
            Renderers = renderers.ToDictionary(kv => kv.Key, kv => (IReadOnlyList<MeshRenderer>)kv.Value),
            SlotRenderers = slots.ToDictionary(kv => kv.Key, kv => (IReadOnlyList<MeshRenderer>)kv.Value),
        };
    }
}
