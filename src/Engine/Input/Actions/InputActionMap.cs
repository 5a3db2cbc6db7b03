/*
 * Turns bindings into action values: a map stores its actions and bindings, resolves each binding
 * once when it is added, and picks an action's strongest input when asked. Actions refer to
 * bindings by index, and several lists run parallel to the binding list, so bindings are only ever
 * appended. Evaluate reads plain bindings directly and sends composites to EvaluateComposite,
 * which gathers the parts stored right behind the composite. Both skip controls that Usable
 * rejects and pass readings through a ProcessorList, the parsed form of a processor text, cached
 * by that text.
 */
using System.Globalization;

namespace Grau.Engine;

/// <summary>A named group of actions and their bindings ("Player", "UI").</summary>
public sealed class InputActionMap
{
    /// <summary>
    /// Set by InputActionAsset.AddActionMap. While it is null the map still works, only without a
    /// mask or device filter.
    /// </summary>
    internal InputActionAsset? asset;
    internal readonly List<InputAction> actions = new();
    /// <summary>
    /// An index here is also the index into controls, composites, processors and parts, and is what
    /// an action's bindingIndices holds. Add only through AddBinding, which extends the lists
    /// together; inserting or removing in the middle would shift the stored indices.
    /// </summary>
    internal readonly List<InputBinding> bindings = new();
    // per binding: the resolved control (parts and plain bindings) and, for composites, the kind
    readonly List<InputControl?> controls = new();
    readonly List<CompositeKind> composites = new();
    readonly List<ProcessorList> processors = new();
    readonly List<Part> parts = new();

    /// <summary>
    /// None marks a binding that is not a part, or a part whose name is not known; such a part
    /// moves no side of its composite.
    /// </summary>
    enum Part { None, Up, Down, Left, Right, Negative, Positive }

    internal enum CompositeKind { None, Vector2D, Axis1D }

    public string Name { get; }
    public string Id { get; }

    public InputActionMap(string name, string id = "")
    {
        Name = name; Id = id ?? "";
    }

    public InputActionAsset? Asset => asset;
    public IReadOnlyList<InputAction> Actions => actions;
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>Any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            foreach (var a in actions) if (a.Enabled) return true;
            return false;
        }
    }

    /// <summary>
    /// Actions added afterwards are not enabled by an earlier call.
    /// </summary>
    public void Enable() { foreach (var a in actions) a.Enable(); }
    public void Disable() { foreach (var a in actions) a.Disable(); }

    /// <summary>Adds an action with one binding per path given.</summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string expectedControlType = "",
        params string[] bindingPaths)
    {
        var a = AddAction(new InputAction(name, type, expectedControlType));
        // The binding names the action as text, and AddBinding links them. The action is already
        // in the list at this point, so the link is made at once.
        foreach (var p in bindingPaths) AddBinding(new InputBinding(p, action: name));
        return a;
    }

    public InputAction AddAction(InputAction action)
    {
        // An action's indices are valid only for one map's lists, so it can't be in two maps.
        if (action.map is not null) throw new InvalidOperationException($"Action '{action.Name}' already belongs to map '{action.map.Name}'");
        action.map = this;
        // Together with the loop in AddBinding this makes the order of adding irrelevant: each
        // matching pair is linked once, by whichever of the two comes second, and the indices stay
        // in ascending order.
        actions.Add(action);
        // bindings added earlier that name this action join it
        for (int i = 0; i < bindings.Count; i++)
            if (Names(bindings[i].Action, action)) action.bindingIndices.Add(i);
        return action;
    }

    /// <summary>Adds a binding; a composite's parts follow it with <see cref="InputBinding.IsPartOfComposite"/> set.</summary>
    public void AddBinding(InputBinding b)
    {
        int index = bindings.Count;
        bindings.Add(b);
        composites.Add(b.IsComposite ? ParseComposite(b.Path) : CompositeKind.None);
        // A composite's path names its kind, not a control, so it gets null, as does a blank path;
        // Evaluate and EvaluateComposite skip null controls. Resolving here means that no path is
        // parsed during evaluation.
        controls.Add(b.IsComposite || string.IsNullOrWhiteSpace(b.Path) ? null : InputControl.Resolve(b.Path));
        processors.Add(ProcessorList.Parse(b.Processors));
        parts.Add(!b.IsPartOfComposite ? Part.None : (b.Name ?? "").ToLowerInvariant() switch
        {
            "up" => Part.Up, "down" => Part.Down, "left" => Part.Left, "right" => Part.Right,
            "negative" => Part.Negative, "positive" => Part.Positive, _ => Part.None,
        });
        // A binding that matches no action is still stored, and AddAction picks it up if a
        // matching action arrives later.
        foreach (var a in actions)
            if (Names(b.Action, a)) a.bindingIndices.Add(index);
    }

    /// <summary>Adds a composite ("2DVector", "Dpad", "1DAxis") and its parts, e.g. ("up", "&lt;Keyboard&gt;/w").</summary>
    public void AddComposite(string action, string composite, string name, string groups, params (string part, string path)[] parts)
    {
        // The head must come first with its parts right behind it, as EvaluateComposite stops at
        // the first binding that is not a part. The head carries no groups because group filtering
        // is done on the parts.
        AddBinding(new InputBinding { Name = name, Path = composite, Action = action, IsComposite = true, Groups = "", Id = "", Interactions = "", Processors = "" });
        foreach (var (part, path) in parts)
            AddBinding(new InputBinding { Name = part, Path = path, Action = action, Groups = groups, IsPartOfComposite = true, Id = "", Interactions = "", Processors = "" });
    }

    /// <summary>
    /// A binding may name its action by name or by id; one with an empty action text joins none.
    /// </summary>
    static bool Names(string bindingAction, InputAction a) => !string.IsNullOrEmpty(bindingAction) && IsNamed(a.Name, a.Id, bindingAction);

    static CompositeKind ParseComposite(string path)
    {
        var name = path;
        // Arguments are cut off and have no effect: "2DVector(mode=1)" is read as "2DVector".
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        name = name.Trim();
        if (name.Equals("2DVector", StringComparison.OrdinalIgnoreCase) || name.Equals("Dpad", StringComparison.OrdinalIgnoreCase)) return CompositeKind.Vector2D;
        if (name.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) || name.Equals("Axis", StringComparison.OrdinalIgnoreCase)) return CompositeKind.Axis1D;
        Log.Warning($"Input composite '{path}' is not known; it will never actuate");
        return CompositeKind.None;
    }

    /// <summary>Names are matched without regard to case; ids exactly but for case as well.</summary>
    internal static bool IsNamed(string name, string id, string query) =>
        string.Equals(name, query, StringComparison.OrdinalIgnoreCase) || (!string.IsNullOrEmpty(id) && string.Equals(id, query, StringComparison.OrdinalIgnoreCase));

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        // In the order of adding, so of two actions with the same name the first is returned.
        foreach (var a in actions)
            if (IsNamed(a.Name, a.Id, nameOrId)) return a;
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in map '{Name}'", nameof(nameOrId));
        return null;
    }

    /// <summary>The action's value this frame: the strongest of its usable bindings, with the path that gave it.</summary>
    internal Vector2 Evaluate(InputAction action, out string control)
    {
        control = "";
        // Decides whether Y counts: it is passed to the processors and to the magnitude below.
        bool vector = action.IsVectorValued;
        Vector2 best = Vector2.Zero;
        // Starts at 0 and is beaten only by a larger value. With no input the result stays zero
        // with an empty control path, and of two equally strong bindings the earlier one is kept.
        float bestMag = 0f;
        var idx = action.bindingIndices;
        for (int n = 0; n < idx.Count; n++)
        {
            int i = idx[n];
            var b = bindings[i];
            // Parts name the same action as their composite and so appear in this list too. Read
            // here, they would compete with their own composite as plain bindings.
            if (b.IsPartOfComposite) continue;
            Vector2 v;
            string path;
            if (b.IsComposite)
            {
                v = EvaluateComposite(i, out path);
            }
            else
            {
                var c = controls[i];
                if (c is null || !c.Resolved || !Usable(b, c)) continue;
                c.Read(out v);
                // A single-valued control fills only the X axis of a vector action, so whatever
                // Read left in Y can't add to the magnitude.
                if (!c.IsVector && vector) v = new Vector2(v.X, 0f);
                path = b.Path;
            }
            // Processors run before the comparison: a reading of 0.6 with "scale(factor=0.5)"
            // competes as 0.3.
            v = processors[i].Apply(v, vector);
            float mag = InputAction.Magnitude(v, vector);
            if (mag > bestMag) { bestMag = mag; best = v; control = path; }
        }
        // The action's own processors run once, on the winner, so they can't change which binding
        // wins.
        return action.processorList.Apply(best, vector);
    }

    Vector2 EvaluateComposite(int index, out string control)
    {
        control = "";
        float up = 0, down = 0, left = 0, right = 0, neg = 0, pos = 0;
        string strongest = "";
        float strongestMag = 0f;
        // Walks the unbroken run of parts behind the head; the next plain binding or composite
        // ends it.
        for (int i = index + 1; i < bindings.Count && bindings[i].IsPartOfComposite; i++)
        {
            var c = controls[i];
            var b = bindings[i];
            if (c is null || !c.Resolved || !Usable(b, c)) continue;
            float m = c.Read(out var v);
            // A vector control enters as the single number Read returns, other controls as their
            // X. The false flag tells the processors that this is not a vector, so normalize does
            // nothing to a part.
            m = processors[i].Apply(new Vector2(c.IsVector ? m : v.X, 0f), false).X;
            // The part's name gives the direction, so the sign is dropped: a reading of -0.8 on
            // "left" counts as 0.8 to the left.
            m = MathF.Abs(m);
            if (m > strongestMag) { strongestMag = m; strongest = b.Path; }
            switch (parts[i])
            {
                // The maximum, not the sum, so two keys bound to the same side are no stronger
                // than one.
                case Part.Up: up = MathF.Max(up, m); break;
                case Part.Down: down = MathF.Max(down, m); break;
                case Part.Left: left = MathF.Max(left, m); break;
                case Part.Right: right = MathF.Max(right, m); break;
                case Part.Negative: neg = MathF.Max(neg, m); break;
                case Part.Positive: pos = MathF.Max(pos, m); break;
            }
        }
        control = strongest;
        switch (composites[index])
        {
            case CompositeKind.Vector2D:
                {
                    // digital and normalised: each side counts as pressed or not
                    static float D(float x) => x >= InputAction.PressPoint ? 1f : 0f;
                    // Opposite sides cancel. Right and up together give (1, 1), normalised to
                    // about (0.71, 0.71), so diagonals are no faster than straight moves. Zero is
                    // returned as it is because normalising it would give NaN.
                    var v = new Vector2(D(right) - D(left), D(up) - D(down));
                    return v == Vector2.Zero ? v : Vector2.Normalize(v);
                }
            // Stays analogue, without the press point: positive 0.75 and negative 0.25 give 0.5.
            case CompositeKind.Axis1D: return new Vector2(pos - neg, 0f);
            default: return Vector2.Zero;
        }
    }

    bool Usable(in InputBinding b, InputControl c)
    {
        if (!InputControl.DevicePresent(c.Device)) return false;
        var a = asset;
        if (a is null) return true;
        // A mask filters by groups alone here; one without groups lets every binding through to
        // the device check.
        if (a.BindingMask is InputBinding mask && !string.IsNullOrEmpty(mask.Groups) && !b.InGroups(mask.Groups)) return false;
        return a.AllowsDevice(c.Device);
    }

    public override string ToString() => Name;
}

/// <summary>Value processors of a binding or action: "invert", "scale(factor=2)", "normalize", "stickDeadzone"...</summary>
internal readonly struct ProcessorList
{
    enum P { Invert, InvertVector2, Scale, ScaleVector2, Normalize, StickDeadzone, AxisDeadzone, Clamp }
    /// <summary>
    /// Null in a default value, which is what blank text parses to; Apply then returns its input
    /// unchanged.
    /// </summary>
    readonly (P kind, float a, float b)[]? list;

    ProcessorList((P, float, float)[] l) => list = l;

    /// <summary>
    /// Keyed by the exact text, so a different spacing or case makes a separate entry. Sharing an
    /// entry is possible because its list is not altered after parsing.
    /// </summary>
    static readonly Dictionary<string, ProcessorList> cache = new(StringComparer.Ordinal);

    public static ProcessorList Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        if (cache.TryGetValue(text, out var known)) return known;
        var items = new List<(P, float, float)>();
        foreach (var raw in SplitTop(text))
        {
            var s = raw.Trim();
            string name = s, args = "";
            int p = s.IndexOf('(');
            // "scale(factor=2)" splits into the name "scale" and the arguments "factor=2".
            if (p >= 0) { name = s[..p].Trim(); args = s[(p + 1)..].TrimEnd(')'); }
            float Arg(string key, float def)
            {
                foreach (var kv in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    int eq = kv.IndexOf('=');
                    // Keys ignore case, and the invariant culture reads "0.5" the same under any
                    // system locale. A missing key or an unreadable number leaves the processor's
                    // default.
                    if (eq > 0 && kv[..eq].Trim().Equals(key, StringComparison.OrdinalIgnoreCase)
                        && float.TryParse(kv[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
                }
                return def;
            }
            switch (name.ToLowerInvariant())
            {
                case "invert": items.Add((P.Invert, 0, 0)); break;
                case "invertvector2": items.Add((P.InvertVector2, Arg("invertX", 1), Arg("invertY", 1))); break;
                case "scale": items.Add((P.Scale, Arg("factor", 1), 0)); break;
                case "scalevector2": items.Add((P.ScaleVector2, Arg("x", 1), Arg("y", 1))); break;
                case "normalize" or "normalizevector2": items.Add((P.Normalize, 0, 0)); break;
                case "stickdeadzone": items.Add((P.StickDeadzone, Arg("min", 0.125f), Arg("max", 0.925f))); break;
                case "axisdeadzone": items.Add((P.AxisDeadzone, Arg("min", 0.125f), Arg("max", 0.925f))); break;
                case "clamp": items.Add((P.Clamp, Arg("min", 0), Arg("max", 1))); break;
                default: Log.Warning($"Input processor '{name}' is not known; it is skipped"); break;
            }
        }
        var r = new ProcessorList(items.ToArray());
        // Text with unknown names is cached too, so its warning is logged once and not at each
        // use.
        cache[text] = r;
        return r;
    }

    static IEnumerable<string> SplitTop(string s)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Commas between brackets separate arguments, not processors:
            // "invert,stickDeadzone(min=0.1,max=0.9)" yields two pieces, not three.
            if (s[i] == '(') depth++;
            else if (s[i] == ')') depth--;
            else if ((s[i] == ',' || s[i] == ';') && depth == 0) { yield return s[start..i]; start = i + 1; }
        }
        if (start < s.Length) yield return s[start..];
    }

    public Vector2 Apply(Vector2 v, bool vector)
    {
        if (list is null) return v;
        // Runs in the order written, which matters: 0.5 through "clamp,invert" becomes -0.5, but
        // through "invert,clamp" it becomes 0.
        foreach (var (k, a, b) in list)
        {
            switch (k)
            {
                case P.Invert: v = -v; break;
                case P.InvertVector2: v = new Vector2(a != 0 ? -v.X : v.X, b != 0 ? -v.Y : v.Y); break;
                case P.Scale: v *= a; break;
                case P.ScaleVector2: v = new Vector2(v.X * a, v.Y * b); break;
                case P.Normalize: if (vector && v != Vector2.Zero) v = Vector2.Normalize(v); break;
                case P.StickDeadzone:
                    {
                        float m = v.Length();
                        // Rescales the length between min and max to 0..1 and keeps the direction.
                        // With the defaults 0.125 and 0.925, a length of 0.525 becomes 0.4 / 0.8 =
                        // 0.5, and lengths from 0.925 up give 1. The floor on the divisor avoids
                        // dividing by zero when min equals max.
                        v = m <= a || m == 0f ? Vector2.Zero : v / m * MathF.Min(1f, (m - a) / MathF.Max(1e-6f, b - a));
                        break;
                    }
                case P.AxisDeadzone:
                    {
                        float x = MathF.Abs(v.X);
                        // The same rescaling for X alone with its sign put back: -0.525 becomes
                        // -0.5 with the defaults.
                        v.X = x <= a ? 0f : MathF.Sign(v.X) * MathF.Min(1f, (x - a) / MathF.Max(1e-6f, b - a));
                        break;
                    }
                // Math.Clamp throws when min is greater than max, so the processor text must keep
                // them in order.
                case P.Clamp: v.X = Math.Clamp(v.X, a, b); break;
            }
        }
        return v;
    }
}
