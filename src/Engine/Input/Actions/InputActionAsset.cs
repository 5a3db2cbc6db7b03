/*
 * Holds an input setup as action maps and control schemes, and converts it to and from JSON text.
 * Maps own the actions and bindings; the asset attaches maps to itself, looks things up across
 * them and passes Enable and Disable on. It also carries two filters, BindingMask and Devices,
 * which a map reads through its asset reference while it evaluates an action, so a filter change
 * counts at the next evaluation. FromJson builds a map completely, actions first and then
 * bindings, before attaching it, and ToJson writes the same property names back.
 */
using System.Collections;
using System.Text.Json;

namespace Grau.Engine;

/// <summary>
/// A set of action maps and control schemes, built in code or parsed from its JSON text
/// (name, maps with actions and bindings, controlSchemes with devices).
/// </summary>
public sealed class InputActionAsset : Asset, IEnumerable<InputAction>
{
    /// <summary>
    /// Kept in the order of adding, which is also the search order: when two maps could answer a
    /// lookup, the earlier one wins.
    /// </summary>
    readonly List<InputActionMap> maps = new();
    readonly List<InputControlScheme> schemes = new();
    string[]? devices;
    /// <summary>
    /// Parsed form of devices, kept so that AllowsDevice compares enum values instead of parsing
    /// text during evaluation. Null means no filter, while an empty array lets only
    /// InputDeviceKind.Any through.
    /// </summary>
    InputDeviceKind[]? deviceKinds;

    public InputActionAsset(string name = "InputActions") { Name = name; }

    public IReadOnlyList<InputActionMap> ActionMaps => maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>Only bindings in the mask's groups take part (null: all).</summary>
    public InputBinding? BindingMask { get; set; }

    /// <summary>Only controls of these device layouts ("Keyboard", "&lt;Gamepad&gt;"...) take part (null: all).</summary>
    public string[]? Devices
    {
        get => devices;
        set
        {
            // Both fields change together. The kinds are parsed only here, so altering an element
            // of the array afterwards leaves the filter as it was; assign an array again to change
            // it. Spaces and then angle brackets are trimmed from each entry, so a bracketed
            // Gamepad and a plain one parse alike.
            devices = value;
            deviceKinds = value is null ? null : Array.ConvertAll(value, d => InputControl.ParseDevice(d.Trim().Trim('<', '>')));
        }
    }

    internal bool AllowsDevice(InputDeviceKind d)
    {
        // A control of kind Any is tied to no particular device, so it passes whatever the list
        // holds.
        if (deviceKinds is null || d == InputDeviceKind.Any) return true;
        foreach (var k in deviceKinds)
        {
            if (k == d) return true;
            // a pointer binding is met by the mouse or the touch screen
            if (d == InputDeviceKind.Pointer && k is InputDeviceKind.Mouse or InputDeviceKind.Touchscreen) return true;
        }
        return false;
    }

    public InputActionMap AddActionMap(InputActionMap map)
    {
        // A map has a single asset reference, and evaluation takes the mask and device filter from
        // it, so a map can't be shared between two assets. The check also stops the same map from
        // being added twice.
        if (map.asset is not null) throw new InvalidOperationException($"Map '{map.Name}' already belongs to '{map.asset.Name}'");
        map.asset = this;
        maps.Add(map);
        return map;
    }

    public InputActionMap AddActionMap(string name) => AddActionMap(new InputActionMap(name));

    /// <summary>
    /// Names are not checked for duplicates; the lookups by name return the scheme added first.
    /// </summary>
    public void AddControlScheme(InputControlScheme scheme) => schemes.Add(scheme);

    /// <summary>Every binding of every map, in order.</summary>
    public IReadOnlyList<InputBinding> Bindings
    {
        get
        {
            // Builds a new list on each read, so the result is a snapshot that later additions
            // don't reach. Keep it in a local when looping by index. Positions count across maps:
            // with 3 bindings in the first map, the second map's first binding is at 3.
            var list = new List<InputBinding>();
            foreach (var m in maps) list.AddRange(m.bindings);
            return list;
        }
    }

    /// <summary>
    /// Reaches only the maps present at the time of the call. A map added later keeps its own
    /// state, since AddActionMap enables nothing.
    /// </summary>
    public void Enable() { foreach (var m in maps) m.Enable(); }
    public void Disable() { foreach (var m in maps) m.Disable(); }
    /// <summary>
    /// One enabled action in one map is enough, so true does not mean that the whole asset is on.
    /// Without maps it is false.
    /// </summary>
    public bool Enabled => maps.Any(m => m.Enabled);

    /// <summary>
    /// The chain ends in null for a null action, an action without a map or a map without an asset,
    /// so none of these needs its own check.
    /// </summary>
    public bool Contains(InputAction? action) => action?.ActionMap?.Asset == this;

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in maps)
            if (InputActionMap.IsNamed(m.Name, m.Id, nameOrId)) return m;
        if (throwIfNotFound) throw new ArgumentException($"No action map '{nameOrId}' in '{Name}'", nameof(nameOrId));
        return null;
    }

    /// <summary>An action by "Map/Action", by name (first map that has it) or by id.</summary>
    public InputAction? FindAction(string nameOrPath, bool throwIfNotFound = false)
    {
        // Only the first slash splits: "Player/Move/Up" looks for the action "Move/Up" in the map
        // "Player". With a slash at position 0 there is no map part, and the whole text is
        // searched as a name or id.
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            // The map lookup is not asked to throw; a missing map leaves null here, and the
            // exception further down then names the full path the caller gave.
            var m = FindActionMap(nameOrPath[..slash]);
            var a = m?.FindAction(nameOrPath[(slash + 1)..]);
            if (a is not null) return a;
        }
        else
        {
            foreach (var m in maps)
                if (m.FindAction(nameOrPath) is { } a) return a;
        }
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrPath}' in '{Name}'", nameof(nameOrPath));
        return null;
    }

    /// <summary>
    /// The first binding that matches the mask: its index among its action's bindings, and the
    /// action; -1 and null when none does.
    /// </summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var m in maps)
            foreach (var a in m.actions)
            {
                // These are positions in the map's binding list, but the method returns the
                // position within this list. If an action holds map bindings 2 and 5 and the
                // second one matches, the result is 1, not 5. Bindings that belong to no action
                // are not visited.
                var idx = a.bindingIndices;
                for (int i = 0; i < idx.Count; i++)
                    if (m.bindings[idx[i]].Matches(mask)) { action = a; return i; }
            }
        action = null;
        return -1;
    }

    /// <summary>Index of a control scheme by name, or -1.</summary>
    public int FindControlSchemeIndex(string name)
    {
        for (int i = 0; i < schemes.Count; i++)
            if (string.Equals(schemes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// The pattern both names the index and tests it, so -1 becomes null instead of reaching the
    /// indexer.
    /// </summary>
    public InputControlScheme? FindControlScheme(string name) => FindControlSchemeIndex(name) is int i and >= 0 ? schemes[i] : null;

    public IEnumerator<InputAction> GetEnumerator()
    {
        // Runs lazily over the live lists, so adding a map or an action in the middle of a foreach
        // makes the list enumerator throw.
        foreach (var m in maps)
            foreach (var a in m.actions) yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal override void DestroyInternal()
    {
        // Actions are switched off before the base teardown, so none stays enabled on behalf of a
        // destroyed asset.
        Disable();
        base.DestroyInternal();
    }

    // ---------------- JSON ----------------

    /// <summary>Parses the asset's JSON text. Throws <see cref="FormatException"/> with the reason when the text is not an asset.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted because such text is often edited by hand. A
        // syntax error is rethrown as FormatException, with the parser's exception kept inside, so
        // callers catch one type for bad text.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"Input actions: not valid JSON ({e.Message})", e); }
        // Elements are views into the document's memory and must not be used after it is disposed.
        // Whatever goes into the asset is therefore read out as strings and bools inside this
        // block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Input actions: the text is not a JSON object");
            var asset = new InputActionAsset(Str(root, "name", "InputActions"));
            // A missing section, or one that is not an array, counts as empty, so "{}" gives an
            // asset without maps, named "InputActions".
            if (root.TryGetProperty("maps", out var mapsEl) && mapsEl.ValueKind == JsonValueKind.Array)
            {
                foreach (var mEl in mapsEl.EnumerateArray())
                {
                    // TryGetProperty throws InvalidOperationException on anything but an object;
                    // checking the kind first keeps the error a FormatException.
                    if (mEl.ValueKind != JsonValueKind.Object) throw new FormatException("Input actions: a map is not an object");
                    var map = new InputActionMap(Str(mEl, "name", ""), Str(mEl, "id", ""));
                    if (map.Name.Length == 0) throw new FormatException("Input actions: a map has no name");
                    if (mEl.TryGetProperty("actions", out var acts) && acts.ValueKind == JsonValueKind.Array)
                        foreach (var aEl in acts.EnumerateArray())
                        {
                            var name = Str(aEl, "name", "");
                            // Also catches an entry that is not an object, because Str then
                            // returns its default, the empty name.
                            if (name.Length == 0) throw new FormatException($"Input actions: an action of map '{map.Name}' has no name");
                            // Lower-casing lets the "PassThrough" that ToJson writes match
                            // "passthrough" here. A missing type counts as Value, but an unknown
                            // one is an error, not a silent fallback.
                            var type = Str(aEl, "type", "Value").ToLowerInvariant() switch
                            {
                                "button" => InputActionType.Button,
                                "passthrough" => InputActionType.PassThrough,
                                "value" => InputActionType.Value,
                                var other => throw new FormatException($"Input actions: action '{name}' has the unknown type '{other}'"),
                            };
                            // GetBoolean throws on other kinds, so only a real true or false is
                            // read; anything else gives null, which becomes false below.
                            bool? initial = aEl.TryGetProperty("initialStateCheck", out var isc) && isc.ValueKind is JsonValueKind.True or JsonValueKind.False ? isc.GetBoolean() : null;
                            map.AddAction(new InputAction(name, type, Str(aEl, "expectedControlType", ""), initial ?? false,
                                Str(aEl, "id", ""), Str(aEl, "processors", ""), Str(aEl, "interactions", "")));
                        }
                    // Array order must be kept: a composite finds its parts as the entries
                    // directly behind it, and among equally strong bindings the earlier one wins.
                    if (mEl.TryGetProperty("bindings", out var binds) && binds.ValueKind == JsonValueKind.Array)
                        foreach (var bEl in binds.EnumerateArray())
                            map.AddBinding(new InputBinding
                            {
                                Name = Str(bEl, "name", ""), Id = Str(bEl, "id", ""), Path = Str(bEl, "path", ""),
                                Interactions = Str(bEl, "interactions", ""), Processors = Str(bEl, "processors", ""),
                                Groups = Str(bEl, "groups", ""), Action = Str(bEl, "action", ""),
                                IsComposite = Bool(bEl, "isComposite"), IsPartOfComposite = Bool(bEl, "isPartOfComposite"),
                            });
                    asset.AddActionMap(map);
                }
            }
            if (root.TryGetProperty("controlSchemes", out var cs) && cs.ValueKind == JsonValueKind.Array)
                foreach (var sEl in cs.EnumerateArray())
                {
                    // Requirements keep their order in the text; a scheme without a devices array
                    // gets an empty list.
                    var reqs = new List<InputDeviceRequirement>();
                    if (sEl.TryGetProperty("devices", out var devs) && devs.ValueKind == JsonValueKind.Array)
                        foreach (var dEl in devs.EnumerateArray())
                            reqs.Add(new InputDeviceRequirement(Str(dEl, "devicePath", ""), Bool(dEl, "isOptional"), Bool(dEl, "isOR")));
                    asset.AddControlScheme(new InputControlScheme(Str(sEl, "name", ""), Str(sEl, "bindingGroup", ""), reqs));
                }
            return asset;
        }
    }

    /// <summary>
    /// Falls back to the default when the element is no object, the property is missing or its
    /// value is not a string; a number is not converted. Property names are case-sensitive.
    /// </summary>
    static string Str(JsonElement e, string name, string def) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? def : def;

    /// <summary>
    /// Only the literal true counts: the string "true", the number 1 and a missing property give
    /// false.
    /// </summary>
    static bool Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>The asset as JSON text in the same layout <see cref="FromJson"/> reads.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream, before
        // the bytes are taken. Reading the stream earlier could cut the text short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteStartArray("maps");
            foreach (var m in maps)
            {
                w.WriteStartObject();
                w.WriteString("name", m.Name);
                w.WriteString("id", m.Id);
                w.WriteStartArray("actions");
                foreach (var a in m.actions)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    w.WriteString("type", a.Type.ToString());
                    w.WriteString("id", a.Id);
                    w.WriteString("expectedControlType", a.ExpectedControlType);
                    w.WriteString("processors", a.Processors);
                    w.WriteString("interactions", a.Interactions);
                    w.WriteBoolean("initialStateCheck", a.InitialStateCheck);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("bindings");
                foreach (var b in m.bindings)
                {
                    w.WriteStartObject();
                    // A null string would be written as a JSON null; the fallback keeps these
                    // properties strings.
                    w.WriteString("name", b.Name ?? "");
                    w.WriteString("id", b.Id ?? "");
                    w.WriteString("path", b.Path ?? "");
                    w.WriteString("interactions", b.Interactions ?? "");
                    w.WriteString("processors", b.Processors ?? "");
                    w.WriteString("groups", b.Groups ?? "");
                    w.WriteString("action", b.Action ?? "");
                    w.WriteBoolean("isComposite", b.IsComposite);
                    w.WriteBoolean("isPartOfComposite", b.IsPartOfComposite);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // Only the name, maps and schemes are stored. BindingMask, Devices and the enabled
            // state are left out, so set them again after loading.
            w.WriteEndArray();
            w.WriteStartArray("controlSchemes");
            foreach (var s in schemes)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("bindingGroup", s.BindingGroup);
                w.WriteStartArray("devices");
                foreach (var d in s.DeviceRequirements)
                {
                    w.WriteStartObject();
                    w.WriteString("devicePath", d.ControlPath);
                    w.WriteBoolean("isOptional", d.IsOptional);
                    w.WriteBoolean("isOR", d.IsOr);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
