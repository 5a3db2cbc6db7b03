namespace Grau.Engine;

/// <summary>
/// Base of everything that lives in a scene or is shared as an asset. A destroyed object reads as
/// empty: test with <see cref="IsAlive"/> or the null-safe <c>obj.Exists()</c>, never with
/// <c>?.</c> or <c>??</c> alone.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    internal bool destroyed;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }
    public virtual string Name { get; set; } = "";

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of this frame (after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        Runtime.RequestDestroy(obj!, delay);
    }

    /// <summary>Destroys now; for tools and tests, never mid-iteration game code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Exists()) return;
        Runtime.DestroyNow(obj!);
    }

    internal virtual void DestroyInternal() => destroyed = true;
}

public static class EngineObjectExtensions
{
    /// <summary>The "is set" test: not null and not destroyed.</summary>
    public static bool Exists(this EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>The object itself, or null when it is null or destroyed (use before ?. chains).</summary>
    public static T? OrNull<T>(this T? o) where T : EngineObject => o is not null && !o.destroyed ? o : null;
}

/// <summary>Shared data that is not in a scene (meshes, materials, clips, settings): cloning keeps the reference.</summary>
public abstract class Asset : EngineObject
{
}
