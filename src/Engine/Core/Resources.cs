namespace Grau.Engine;

/// <summary>Assets registered by name and loaded by name at run time.</summary>
public static class Resources
{
    static readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);

    public static void Register(string name, object asset) => assets[name] = asset;

    /// <summary>Registers a builder run at the first load of that name.</summary>
    public static void RegisterFactory(string name, Func<object> build) => factories[name] = build;

    public static T? Load<T>(string name) where T : class
    {
        if (assets.TryGetValue(name, out var a))
        {
            if (a is EngineObject eo && !eo.Exists()) assets.Remove(name);
            else return a as T;
        }
        if (factories.TryGetValue(name, out var f))
        {
            var made = f();
            assets[name] = made;
            return made as T;
        }
        return null;
    }

    public static bool Unregister(string name) => assets.Remove(name) | factories.Remove(name);

    public static void Clear() { assets.Clear(); factories.Clear(); }
}
