namespace Grau.Engine;

/// <summary>
/// The listeners of a control's event (a button's click). Methods can be bound with a fixed int,
/// bool, float or text argument, as scene wiring does. A listener that throws is logged and the
/// others still run. A template's copy calls the copies of the template's own components.
/// </summary>
public sealed class UIEvent : ITemplateCloneable
{
    enum Arg : byte { None, Int, Bool, Float, Text }

    readonly struct Listener(Delegate target, Arg kind, int i = 0, float f = 0f, string? s = null)
    {
        public readonly Delegate Target = target;
        public readonly Arg Kind = kind;
        public readonly int I = i;
        public readonly float F = f;
        public readonly string? S = s;
        public Listener With(Delegate d) => new(d, Kind, I, F, S);
    }

    // replaced on every change, so listeners may add or remove listeners while the event runs
    Listener[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action call) => Add(new Listener(call, Arg.None));
    public void AddListener(Action<int> call, int argument) => Add(new Listener(call, Arg.Int, i: argument));
    public void AddListener(Action<bool> call, bool argument) => Add(new Listener(call, Arg.Bool, i: argument ? 1 : 0));
    public void AddListener(Action<float> call, float argument) => Add(new Listener(call, Arg.Float, f: argument));
    public void AddListener(Action<string> call, string argument) => Add(new Listener(call, Arg.Text, s: argument));

    void Add(Listener l)
    {
        ArgumentNullException.ThrowIfNull(l.Target);
        listeners = [.. listeners, l];
    }

    /// <summary>Removes every binding of this method.</summary>
    public void RemoveListener(Delegate call) => listeners = Array.FindAll(listeners, l => !l.Target.Equals(call));
    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var list = listeners;
        foreach (var l in list)
        {
            try
            {
                switch (l.Kind)
                {
                    case Arg.None: ((Action)l.Target)(); break;
                    case Arg.Int: ((Action<int>)l.Target)(l.I); break;
                    case Arg.Bool: ((Action<bool>)l.Target)(l.I != 0); break;
                    case Arg.Float: ((Action<float>)l.Target)(l.F); break;
                    case Arg.Text: ((Action<string>)l.Target)(l.S ?? ""); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"UI listener {l.Target.Method.Name}"); }
        }
    }

    public object CloneFor(CloneMap map)
    {
        var copy = new UIEvent();
        copy.listeners = Array.ConvertAll(listeners, l => l.With(UIEvents.Remap(l.Target, map)));
        return copy;
    }
}

/// <summary>The listeners of a value change (a slider's value, a toggle's state, a drop-down's index).</summary>
public sealed class UIEvent<T> : ITemplateCloneable
{
    Delegate[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> call) { ArgumentNullException.ThrowIfNull(call); listeners = [.. listeners, call]; }
    /// <summary>A listener that does not need the value.</summary>
    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); listeners = [.. listeners, call]; }
    public void RemoveListener(Delegate call) => listeners = Array.FindAll(listeners, l => !l.Equals(call));
    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var list = listeners;
        foreach (var l in list)
        {
            try
            {
                if (l is Action<T> withValue) withValue(value);
                else ((Action)l)();
            }
            catch (Exception e) { Log.Exception(e, $"UI listener {l.Method.Name}"); }
        }
    }

    public object CloneFor(CloneMap map)
    {
        var copy = new UIEvent<T>();
        copy.listeners = Array.ConvertAll(listeners, l => UIEvents.Remap(l, map));
        return copy;
    }
}

internal static class UIEvents
{
    /// <summary>A method bound to a component of the copied tree is bound to its copy; other listeners stay as they are.</summary>
    public static Delegate Remap(Delegate d, CloneMap map)
    {
        if (d.Target is not EngineObject target) return d;
        var copy = map.Remap(target);
        if (copy is null || ReferenceEquals(copy, target) || d.GetInvocationList().Length != 1) return d;
        try { return Delegate.CreateDelegate(d.GetType(), copy, d.Method); }
        catch (ArgumentException) { return d; }
    }
}
