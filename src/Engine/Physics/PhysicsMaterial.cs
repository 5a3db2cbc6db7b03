namespace Grau.Engine;

/// <summary>How two materials' values combine at a contact; when the two differ, the later one in this list wins.</summary>
public enum PhysicsMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>
/// Surface values of a collider: static and dynamic friction, bounciness and how they combine with
/// the other surface. Shared between colliders; writes take effect at the next physics step.
/// </summary>
public sealed class PhysicsMaterial : Asset
{
    float staticFriction = 0.6f, dynamicFriction = 0.6f, bounciness;

    public PhysicsMaterial() { Name = "Physics Material"; }
    public PhysicsMaterial(string name) { Name = name; }

    public PhysicsMaterial(PhysicsMaterial other)
    {
        Name = other.Name;
        staticFriction = other.staticFriction; dynamicFriction = other.dynamicFriction; bounciness = other.bounciness;
        FrictionCombine = other.FrictionCombine; BounceCombine = other.BounceCombine;
    }

    /// <summary>Friction while the surfaces barely slide.</summary>
    public float StaticFriction { get => staticFriction; set => staticFriction = Clean(value, staticFriction); }
    /// <summary>Friction while the surfaces slide.</summary>
    public float DynamicFriction { get => dynamicFriction; set => dynamicFriction = Clean(value, dynamicFriction); }
    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness { get => bounciness; set => bounciness = float.IsFinite(value) ? MathX.Clamp01(value) : bounciness; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static readonly PhysicsMaterial Default = new("Default");

    static float Clean(float v, float old) => float.IsFinite(v) && v >= 0f ? v : old;

    /// <summary>Two values combined by the stronger of the two modes.</summary>
    public static float Combine(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
