/*
 * Finds by reflection which callbacks a behaviour type overrides and which execution order it has,
 * and keeps one result per type. Callers go through Of, which builds the entry on the first
 * request and returns the cached one afterwards. SetOrder works before or after that first
 * request, because it both records the order for later construction and updates an entry that
 * already exists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Grau.Engine;

/// <summary>What a behaviour type overrides and where it runs, worked out once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();
    static readonly Dictionary<Type, int> orderOverrides = new();

    public readonly Type Type;
    /// <summary>
    /// Can change after construction, unlike the flags. CallbackList sorts by it, so a list already
    /// filled needs Resort after a change.
    /// </summary>
    public int Order;
    public readonly bool HasCreate, HasEnabled, HasStart, HasUpdate, HasLateUpdate, HasFixed, HasDisabled, HasDestroyed;
    public readonly bool HasContactEnter, HasContactStay, HasContactExit, HasTriggerEnter, HasTriggerStay, HasTriggerExit, HasJointBreak;

    BehaviourTypeInfo(Type t)
    {
        Type = t;
        HasCreate = Overrides(t, nameof(Behaviour.OnCreate));
        HasEnabled = Overrides(t, nameof(Behaviour.OnEnabled));
        HasStart = Overrides(t, nameof(Behaviour.OnStart));
        HasUpdate = Overrides(t, nameof(Behaviour.OnUpdate));
        HasLateUpdate = Overrides(t, nameof(Behaviour.OnLateUpdate));
        HasFixed = Overrides(t, nameof(Behaviour.OnFixedStep));
        HasDisabled = Overrides(t, nameof(Behaviour.OnDisabled));
        HasDestroyed = Overrides(t, nameof(Behaviour.OnDestroyed));
        HasContactEnter = Overrides(t, nameof(Behaviour.OnContactEnter));
        HasContactStay = Overrides(t, nameof(Behaviour.OnContactStay));
        HasContactExit = Overrides(t, nameof(Behaviour.OnContactExit));
        HasTriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter));
        HasTriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay));
        HasTriggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit));
        HasJointBreak = Overrides(t, nameof(Behaviour.OnJointBreak));
        // An order given through SetOrder for exactly this type wins over the attribute, which may
        // be inherited from a base class; with neither it is 0.
        lock (orderOverrides)
            Order = orderOverrides.TryGetValue(t, out var o) ? o : t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
    }

    public bool HasContacts => HasContactEnter || HasContactStay || HasContactExit;
    public bool HasTriggers => HasTriggerEnter || HasTriggerStay || HasTriggerExit;

    static bool Overrides(Type t, string name)
    {
        // Climbs the base classes and stops before Behaviour, so an override inherited from an
        // intermediate class counts too.
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // The base definition must lie in Behaviour, so an unrelated method that merely shares
            // the name is not counted.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    public static BehaviourTypeInfo Of(Type t) => cache.GetOrAdd(t, static t => new BehaviourTypeInfo(t));

    public static void SetOrder(Type t, int order)
    {
        lock (orderOverrides) orderOverrides[t] = order;
        if (cache.TryGetValue(t, out var info)) info.Order = order;
    }
}
