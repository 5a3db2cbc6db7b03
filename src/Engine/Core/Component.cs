namespace Grau.Engine;

/// <summary>Anything attached to an entity. The transform is one too.</summary>
public abstract class Component : EngineObject
{
    Entity? entity;
    internal int serial;          // creation order, the tie-break of execution order
    internal bool createCalled;   // OnCreate ran (or was not needed)

    /// <summary>The entity this component hangs on.</summary>
    public Entity Entity => entity!;
    public Transform Transform => entity!.Transform;

    public override string Name { get => entity?.Name ?? ""; set { if (entity is not null) entity.Name = value; } }
    public string Tag { get => Entity.Tag; set => Entity.Tag = value; }
    public bool CompareTag(string tag) => Entity.Tag == tag;

    internal void AttachTo(Entity e, int serialNumber) { entity = e; serial = serialNumber; }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public bool TryGetComponent<T>(out T? c) where T : class => (c = Entity.GetComponent<T>()) is not null;
    public T[] GetComponents<T>() where T : class => Entity.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInParent<T>(includeInactive);

    /// <summary>Engine components hear about their entity's liveness here (renderers register, bodies join the world).</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnDetaching() { }

    internal override void DestroyInternal()
    {
        base.DestroyInternal();
    }

    /// <summary>Called on a fresh copy after its fields were cloned from <paramref name="source"/>.</summary>
    internal virtual void AfterClone(Component source, CloneMap map) { }
}

/// <summary>
/// A component with behaviour: it can be switched on and off and receives the engine's callbacks.
/// Override only what you need; the engine calls only what a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled = true;
    internal bool live;            // enabled, active in hierarchy, created, not destroyed
    internal bool startCalled;
    internal bool startQueued;
    internal List<Routine>? routines;
    internal readonly BehaviourTypeInfo info;

    protected Behaviour() => info = BehaviourTypeInfo.Of(GetType());

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Runtime.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => live;

    // Lifecycle
    public virtual void OnCreate() { }
    public virtual void OnEnabled() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnFixedStep() { }
    public virtual void OnDisabled() { }
    public virtual void OnDestroyed() { }

    // Physics reports (raised by the physics layer on the body's entity)
    public virtual void OnContactEnter(Contact contact) { }
    public virtual void OnContactStay(Contact contact) { }
    public virtual void OnContactExit(Contact contact) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnJointBreak(float breakForce) { }

    // Routines
    /// <summary>Starts a routine; it runs to its first wait right away.</summary>
    public Routine StartRoutine(IEnumerator<object?> body) => Runtime.Routines.Start(this, body);
    public Routine StartRoutine(System.Collections.IEnumerator body) => Runtime.Routines.Start(this, body);
    public void StopRoutine(Routine? r) { if (r is not null) Runtime.Routines.Stop(r); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls a parameterless method of this component by name after a delay in game time.</summary>
    public void CallLater(string method, float delay) => Runtime.Delayed.Schedule(this, method, delay, -1f);
    public void CallRepeating(string method, float delay, float rate) => Runtime.Delayed.Schedule(this, method, delay, rate);
    public void CancelCall(string? method = null) => Runtime.Delayed.Cancel(this, method);
    public bool IsCallPending(string? method = null) => Runtime.Delayed.IsPending(this, method);

    /// <summary>Runs an async job whose failure is logged with this component's name instead of lost.</summary>
    public async void RunAsync(Func<Task> job)
    {
        try { await job(); }
        catch (Exception e) { Log.Exception(e, Runtime.Describe(this)); }
    }
}

/// <summary>Sets the execution order of a behaviour type: lower runs first, ties by creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
