/*
 * Holds the components, flags and scene membership of one scene object and answers lookups over
 * the tree. Construction attaches the Transform first, registers the entity as a root of its
 * scene, and then derives activeInHierarchy from that scene. Changes of the active flag or the
 * parent end in Runtime.RefreshActive, and AddComponent reports to Runtime.ComponentAdded. Typed
 * lookups test the destroyed flag because a destroyed component can still sit in the list. The
 * static lookups go through the scenes that Runtime exposes.
 */
namespace Grau.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// New entities join the active scene (or the scene being built) as roots.
/// </summary>
public sealed class Entity : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The constructor puts the Transform at index 0; later components follow in the order they
    /// were attached.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    bool activeSelf = true;
    /// <summary>
    /// Cached result, so readers need no walk up the parents. It is false outside a running scene,
    /// which is why Visible uses the activeSelf chain there.
    /// </summary>
    internal bool activeInHierarchy;
    int layer;
    string name;

    public Transform Transform { get; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Marked as static scenery: the scene build may merge its meshes.</summary>
    public bool IsStatic { get; set; }

    public Entity(string name = "Entity") : this(name, (Scene?)null) { }

    /// <summary>Creates an entity in a given scene (or template space) rather than the active one.</summary>
    public Entity(string name, Scene? inScene)
    {
        this.name = name;
        Transform = new Transform();
        Transform.AttachTo(this, Runtime.NextSerial());
        components.Add(Transform);
        // A null scene falls back to the one Runtime chooses for new entities. The scene must be
        // set before the next two lines use it.
        scene = inScene ?? Runtime.SceneForNewEntities;
        scene.AddRoot(this);
        activeInHierarchy = scene.IsRunning && activeSelf;
    }

    /// <summary>An entity under a parent, keeping a local pose of identity.</summary>
    public Entity(string name, Transform parent) : this(name, parent.Entity.scene)
    {
        // The chained constructor has already made this entity a root of the parent's scene; this
        // call then moves it under the parent.
        Transform.SetParent(parent, false);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public Scene? Scene => scene;

    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns negative values into large ones, so one comparison covers both ends:
            // -1 becomes 4294967295. A rejected value is logged and the old layer stays.
            if ((uint)value > 31) { Log.Error($"Layer {value} is outside 0..31 on '{name}'"); return; }
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the same value again stops here and triggers no refresh.
        if (activeSelf == value) return;
        activeSelf = value;
        Runtime.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), new T());

    /// <summary>
    /// Also accepts a type whose parameterless constructor is not public. A type that is not a
    /// Component fails at the cast.
    /// </summary>
    public Component AddComponent(Type type) =>
        AddComponent(type, (Component)(Activator.CreateInstance(type, true) ?? throw new InvalidOperationException($"Cannot create {type}")));

    /// <summary>
    /// The component is already constructed when it arrives, so its constructor runs before it has
    /// an entity. It is attached and listed before OnAttached, so that callback can reach the
    /// entity and find its siblings. Runtime hears of it last.
    /// </summary>
    Component AddComponent(Type type, Component c)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent<{type.Name}> on destroyed entity '{name}'");
        c.AttachTo(this, Runtime.NextSerial());
        components.Add(c);
        c.OnAttached();
        Runtime.ComponentAdded(c);
        return c;
    }

    /// <summary>Attach without callbacks (cloning fills fields first, then runs creation).</summary>
    internal void AttachForClone(Component c)
    {
        // Takes a fresh serial, so a copy is ordered by its own creation and not by its source's.
        c.AttachTo(this, Runtime.NextSerial());
        components.Add(c);
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    /// <summary>
    /// Counts destroyed components that are still listed, and GetComponentAt can return one; only
    /// the typed lookups filter them.
    /// </summary>
    public int ComponentCount => components.Count;
    public Component GetComponentAt(int i) => components[i];

    /// <summary>
    /// T may be an interface or a base class. The first match in attach order wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? c) where T : class => (c = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list (no allocation beyond the list's growth).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        // The list is emptied first, unlike in CollectInChildren, which appends.
        into.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // An inactive entity is skipped but the climb goes on to its parents. Outside a
            // running scene the filter is off, because activeInHierarchy says nothing there.
            if (!includeInactive && !t.Entity.activeInHierarchy && t.Entity.scene?.IsRunning == true) continue;
            var c = t.Entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Entity.activeInHierarchy && t.Entity.scene?.IsRunning == true) continue;
            foreach (var c in t.Entity.components)
                if (c is T x && !c.destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>Self, then descendants depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An entity that is not visible ends the search for its whole subtree, not just for
        // itself.
        if (!includeInactive && !Visible(this)) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        foreach (var ch in Transform.children)
        {
            var r = ch.Entity.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which the recursion relies on: every level adds to the same list,
    /// the entity's own components before those of its children.
    /// </summary>
    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !Visible(this)) return;
        foreach (var c in components)
            if (c is T x && !c.destroyed) into.Add(x);
        foreach (var ch in Transform.children) ch.Entity.CollectInChildren(into, includeInactive);
    }

    // Entities outside a running scene (templates) count as active for lookups by their own flags.
    static bool Visible(Entity e) => e.scene?.IsRunning == true ? e.activeInHierarchy : e.ActiveSelfChain();

    /// <summary>
    /// Walks to the root, so one switched-off ancestor hides the entity even when its own flag is
    /// set.
    /// </summary>
    bool ActiveSelfChain()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (!t.Entity.activeSelf) return false;
        return true;
    }

    // ---- scene-wide lookups ----

    /// <summary>The first active entity with this name, depth-first through the active scene's roots.</summary>
    public static Entity? Find(string name)
    {
        // Covers the roots of each scene that LiveScenes yields, in that order, and returns at the
        // first match.
        foreach (var s in Runtime.LiveScenes())
            foreach (var root in s.Roots)
            {
                var r = FindIn(root, name);
                if (r is not null) return r;
            }
        return null;
    }

    static Entity? FindIn(Entity e, string name)
    {
        // Nothing below an inactive entity can be active, so the whole branch is skipped.
        if (!e.activeInHierarchy) return null;
        if (e.name == name) return e;
        foreach (var c in e.Transform.children)
        {
            var r = FindIn(c.Entity, name);
            if (r is not null) return r;
        }
        return null;
    }

    public static Entity? FindWithTag(string tag)
    {
        Entity? found = null;
        // The callback cannot end the visit, so the null test is what keeps the first match from
        // being overwritten by later ones.
        Runtime.VisitLive(e => { if (found is null && e.activeInHierarchy && e.Tag == tag) found = e; });
        return found;
    }

    public static Entity[] FindAllWithTag(string tag)
    {
        var list = new List<Entity>();
        Runtime.VisitLive(e => { if (e.activeInHierarchy && e.Tag == tag) list.Add(e); });
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Runtime.VisitLive(e =>
        {
            // Once something is found, the remaining visits return at once.
            if (found is not null || (!includeInactive && !e.activeInHierarchy)) return;
            foreach (var c in e.components)
                if (c is T t && !c.destroyed) { found = t; return; }
        });
        return found;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.VisitLive(e =>
        {
            if (!includeInactive && !e.activeInHierarchy) return;
            foreach (var c in e.components)
                if (c is T t && !c.destroyed) list.Add(t);
        });
        return list.ToArray();
    }

    /// <summary>Keeps this root entity (and its tree) alive across scene loads.</summary>
    public void Persist() => Runtime.MakePersistent(this);

    public bool IsPersistent => scene == Runtime.PersistentScene;

    /// <summary>
    /// Keeps the root lists in step with the hierarchy. The old root entry is removed while scene
    /// still names the old scene; after a move to another scene that entry could no longer be
    /// reached from here. The active state is refreshed last, when parent and scene are both
    /// settled.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null) scene?.RemoveRoot(this);
        if (newParent is null)
        {
            scene?.AddRoot(this);
        }
        else if (newParent.Entity.scene != scene)
        {
            Runtime.MoveToScene(this, newParent.Entity.scene!);
        }
        Runtime.RefreshActive(this);
    }

    /// <summary>
    /// Changes only the scene reference of this entity and its descendants; root lists and active
    /// flags are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene s)
    {
        scene = s;
        foreach (var c in Transform.children) c.Entity.SetSceneRecursive(s);
    }
}
