namespace Grau.Engine;

/// <summary>One loaded scene: its root entities, its look and the per-scene worlds of the engine's modules.</summary>
public sealed class Scene
{
    internal readonly List<Entity> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>Running scenes deliver callbacks; template spaces do not.</summary>
    public bool IsRunning { get; internal set; }
    public bool IsLoaded { get; internal set; }

    public RenderSettings Render { get; } = new();

    /// <summary>Per-scene state of engine modules (the physics world, for one), keyed by the module's type.</summary>
    readonly Dictionary<Type, object> modules = new();

    internal Scene(string name, int buildIndex, bool running)
    {
        Name = name; BuildIndex = buildIndex; IsRunning = running;
    }

    public IReadOnlyList<Entity> Roots => roots;
    public int RootCount => roots.Count;

    public T GetModule<T>(Func<Scene, T> create) where T : class
    {
        if (modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var made = create(this);
        modules[typeof(T)] = made;
        return made;
    }

    public T? FindModule<T>() where T : class => modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    internal IEnumerable<object> Modules => modules.Values;

    internal void AddRoot(Entity e) { if (!roots.Contains(e)) roots.Add(e); }
    internal void RemoveRoot(Entity e) => roots.Remove(e);
    internal int RootIndexOf(Entity e) => roots.IndexOf(e);
    internal void SetRootIndex(Entity e, int index)
    {
        if (!roots.Remove(e)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), e);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>How a scene looks: sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public Color SkyColor = new(0.55f, 0.72f, 0.9f);
    /// <summary>Colour of the sky near the horizon; the backdrop is a gradient to <see cref="SkyColor"/>.</summary>
    public Color HorizonColor = new(0.82f, 0.87f, 0.92f);
    public Color AmbientColor = new(0.35f, 0.37f, 0.42f);
    public bool Fog = true;
    public Color FogColor = new(0.75f, 0.82f, 0.9f);
    public float FogStart = 60f;
    public float FogEnd = 400f;
}

/// <summary>An entry of the build list: a scene made by code.</summary>
public sealed record SceneDef(string Name, Action<Scene> Build);
