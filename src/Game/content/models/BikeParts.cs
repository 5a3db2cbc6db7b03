namespace Grau.Game.Content.Models;

/// <summary>Names of the objects a built bike is made of; <see cref="BikeParts.Find"/> looks them up.</summary>
public static class BikeNames
{
    public const string Body = "Body";
    public const string Handles = "Handles";
    public const string FrontSuspension = "FrontSuspension";
    public const string FrontSuspensionMesh = "FrontSuspensionMesh";
    public const string FrontVisualWheel = "FrontVisualWheel";
    public const string RearVisualWheel = "RearVisualWheel";
    public const string Spin = "Spin";
    public const string SwingArm = "SwingArm";
    public const string ShockSpring = "ShockSpring";
    public const string BrakeLever = "BrakeLever";
    public const string ClutchLever = "ClutchLever";

    public const string HeadLamp = "Lamp.Head";
    public const string BrakeLamp = "Lamp.Brake";
    public const string SignalFrontLeft = "Lamp.SignalFrontLeft";
    public const string SignalFrontRight = "Lamp.SignalFrontRight";
    public const string SignalRearLeft = "Lamp.SignalRearLeft";
    public const string SignalRearRight = "Lamp.SignalRearRight";
    public const string Siren1 = "Lamp.Siren1";
    public const string Siren2 = "Lamp.Siren2";

    public const string Seat = "Point.Seat";
    public const string LeftGrip = "Point.LeftGrip";
    public const string RightGrip = "Point.RightGrip";
    public const string LeftPeg = "Point.LeftPeg";
    public const string RightPeg = "Point.RightPeg";
    public const string LeftFootDown = "Point.LeftFootDown";
    public const string FrontAxle = "Point.FrontAxle";
    public const string RearAxle = "Point.RearAxle";
    public const string CameraPivot = "Point.CameraPivot";

    /// <summary>Prefix of a workshop category's slot object ("Slot.Escape").</summary>
    public const string SlotPrefix = "Slot.";
}

/// <summary>One recolourable material of a workshop part: the renderer and the index in its material list.</summary>
public sealed class MaterialSlot
{
    public MeshRenderer Renderer { get; }
    public int Index { get; }

    public MaterialSlot(MeshRenderer renderer, int index) { Renderer = renderer; Index = index; }

    /// <summary>The material the renderer draws at <see cref="Index"/> right now.</summary>
    public Material? Material => Index < Renderer.DrawnMaterials.Length ? Renderer.DrawnMaterials[Index] : null;

    public Color Color
    {
        get => Material?.Color ?? Color.White;
        set { if (Material is { } m) { m.Color = value; m.MarkChanged(); } }
    }
}

/// <summary>
/// A built workshop part: its object (shown or hidden as a whole), its renderer with the primary
/// colour at material 0 and the secondary at material 1, and the lamp it carries, if any.
/// </summary>
public sealed class WorkshopPart
{
    public string Name { get; }
    public string Category { get; }
    public Entity Entity { get; }
    public MeshRenderer Renderer { get; }
    public MaterialSlot Primary { get; }
    public MaterialSlot Secondary { get; }
    /// <summary>The headlamp lens of a "Farol" part; null for the other categories.</summary>
    public MeshRenderer? Lamp { get; }

    public WorkshopPart(string category, string name, Entity entity, MeshRenderer renderer, MeshRenderer? lamp)
    {
        Category = category; Name = name; Entity = entity; Renderer = renderer; Lamp = lamp;
        Primary = new MaterialSlot(renderer, 0);
        Secondary = new MaterialSlot(renderer, 1);
    }

    /// <summary>The part's renderers: its own, then its lamp's.</summary>
    public IEnumerable<MeshRenderer> Renderers => Lamp is null ? [Renderer] : [Renderer, Lamp];
}

/// <summary>A workshop category on a built bike: its slot object and its parts, exactly one shown.</summary>
public sealed class PartCategory
{
    public string Name { get; }
    public Transform Slot { get; }
    public IReadOnlyList<WorkshopPart> Parts { get; }

    public PartCategory(string name, Transform slot, IReadOnlyList<WorkshopPart> parts)
    {
        Name = name; Slot = slot; Parts = parts;
    }

    /// <summary>Index of the shown part (the first active one), or -1.</summary>
    public int Active
    {
        get
        {
            for (int i = 0; i < Parts.Count; i++)
                if (Parts[i].Entity.ActiveSelf) return i;
            return -1;
        }
    }

    /// <summary>Shows part <paramref name="index"/> (held to the list) and hides the others.</summary>
    public void Show(int index)
    {
        if (Parts.Count == 0) return;
        index = Math.Clamp(index, 0, Parts.Count - 1);
        for (int i = 0; i < Parts.Count; i++) Parts[i].Entity.SetActive(i == index);
    }
}

/// <summary>
/// The bike's build facts that the hierarchy alone does not tell. Sits on the Body object, so it
/// travels with templates and clones.
/// </summary>
public sealed class BikeModelInfo : Behaviour
{
    public string LookName = "";
    public BikeStyle Style;
    /// <summary>The steering axis in the Handles object's local frame (unit, pointing up and back).</summary>
    public Vector3 SteeringAxis = Vector3.UnitY;
    public float Wheelbase;
    public float FrontWheelRadius;
    public float RearWheelRadius;
    public float RakeDegrees;
    public float Trail;
}

/// <summary>
/// The named parts of a built bike. Frames: the bike's origin is on the ground, on the centre
/// line, midway between the axles; x right, y up, z forward. Every moving part rests with no
/// rotation relative to its parent except <see cref="FrontSuspension"/>, whose local y is tilted
/// back along the fork (its travel axis).
/// </summary>
public sealed class BikeParts
{
    public required Transform Root { get; init; }
    /// <summary>Frame, engine, tank and everything that does not move relative to the bike.</summary>
    public required Transform Body { get; init; }
    /// <summary>Handlebar and fork crown; pivot on the steering axis at the top clamp. Turn it about <see cref="SteeringAxis"/>.</summary>
    public required Transform Handles { get; init; }
    /// <summary>Local axis of <see cref="Handles"/> for steering: up and back along the steering head.</summary>
    public required Vector3 SteeringAxis { get; init; }
    /// <summary>The fork slider, a child of <see cref="Handles"/> at the front axle; slides along its local y.</summary>
    public required Transform FrontSuspension { get; init; }
    /// <summary>The fork's travel direction in the frame of <see cref="FrontSuspension"/>'s parent (Handles).</summary>
    public Vector3 ForkTravelAxis => FrontSuspension.LocalRotation.Rotate(Vector3.UnitY);
    /// <summary>The fork legs, calipers and low fender; rests with the Handles' rotation.</summary>
    public required Transform FrontSuspensionMesh { get; init; }
    /// <summary>The front wheel, a child of <see cref="FrontSuspension"/>; its first child spins about local x.</summary>
    public required Transform FrontVisualWheel { get; init; }
    /// <summary>The rear wheel, a child of <see cref="SwingArm"/>; its first child spins about local x.</summary>
    public required Transform RearVisualWheel { get; init; }
    /// <summary>The rear swing arm; pivot at the swing-arm pivot, turns about local x (positive lifts the wheel).</summary>
    public required Transform SwingArm { get; init; }
    /// <summary>The rear spring(s): origin at the top mount, the coil along local -y; squash it by local y scale.</summary>
    public required Transform ShockSpring { get; init; }

    public required Transform BrakeLever { get; init; }
    public required Transform ClutchLever { get; init; }

    public required MeshRenderer BrakeLamp { get; init; }
    public required MeshRenderer SignalFrontLeft { get; init; }
    public required MeshRenderer SignalFrontRight { get; init; }
    public required MeshRenderer SignalRearLeft { get; init; }
    public required MeshRenderer SignalRearRight { get; init; }
    public MeshRenderer? Siren1 { get; init; }
    public MeshRenderer? Siren2 { get; init; }

    /// <summary>On the seat's surface where the rider sits; the rider's hips go about 0.1 m above it.</summary>
    public required Transform Seat { get; init; }
    /// <summary>Grip centres under <see cref="Handles"/>; local x along the bar toward the bike's right, y up.</summary>
    public required Transform LeftGrip { get; init; }
    public required Transform RightGrip { get; init; }
    /// <summary>Footpeg centres (where the ball of the foot rests).</summary>
    public required Transform LeftPeg { get; init; }
    public required Transform RightPeg { get; init; }
    /// <summary>Where the left foot goes on the ground while the bike stands.</summary>
    public required Transform LeftFootDown { get; init; }
    /// <summary>Rest positions of the axles, under the Body.</summary>
    public required Transform FrontAxle { get; init; }
    public required Transform RearAxle { get; init; }
    /// <summary>The target of the follow cameras, over the bike's middle.</summary>
    public required Transform CameraPivot { get; init; }

    public required IReadOnlyList<PartCategory> Categories { get; init; }
    public required BikeModelInfo Info { get; init; }

    public Transform FrontWheelSpin => FrontVisualWheel.GetChild(0);
    public Transform RearWheelSpin => RearVisualWheel.GetChild(0);

    public PartCategory? Category(string name) => Categories.FirstOrDefault(c => c.Name == name);

    /// <summary>The lens of the headlamp of the shown "Farol" part (the first part's when none is shown).</summary>
    public MeshRenderer? HeadLamp
    {
        get
        {
            var c = Category(WorkshopParts.Farol);
            if (c is null || c.Parts.Count == 0) return null;
            int i = c.Active;
            return c.Parts[i < 0 ? 0 : i].Lamp;
        }
    }

    /// <summary>Every lamp of the bike: the shown headlamp, brake lamp, the four signals and the sirens.</summary>
    public IEnumerable<MeshRenderer> Lamps
    {
        get
        {
            if (HeadLamp is { } h) yield return h;
            yield return BrakeLamp;
            yield return SignalFrontLeft;
            yield return SignalFrontRight;
            yield return SignalRearLeft;
            yield return SignalRearRight;
            if (Siren1 is not null) yield return Siren1;
            if (Siren2 is not null) yield return Siren2;
        }
    }

    /// <summary>
    /// Gives this copy's lamps and workshop parts materials of their own. Copies made from one
    /// template share materials, so without this one bike's signal would light every copy's.
    /// </summary>
    public void UseOwnMaterials()
    {
        var renderers = Lamps.Concat(Categories.SelectMany(c => c.Parts.SelectMany(p => p.Renderers))).Distinct();
        foreach (var r in renderers)
        {
            var mats = r.SharedMaterials;
            for (int i = 0; i < mats.Length; i++)
                if (mats[i] is { } m) mats[i] = new Material(m) { Name = m.Name };
            r.SharedMaterials = mats;
        }
    }

    /// <summary>
    /// The parts of a bike built by <see cref="BikeModel.Build"/> under <paramref name="root"/>,
    /// found by name, so it also works on a copy made from a template. Throws when a part is missing.
    /// </summary>
    public static BikeParts Find(Transform root)
    {
        Transform T(string name) => root.FindDeep(name) ?? throw new InvalidOperationException($"Bike '{root.Name}' has no '{name}'");
        MeshRenderer R(string name) => T(name).Entity.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{name}' has no renderer");
        MeshRenderer? Opt(string name) => root.FindDeep(name)?.Entity.GetComponent<MeshRenderer>();

        var body = T(BikeNames.Body);
        var info = body.Entity.GetComponent<BikeModelInfo>() ?? throw new InvalidOperationException($"Bike '{root.Name}' has no model info");
        var categories = new List<PartCategory>();
        foreach (var name in WorkshopParts.Categories)
        {
            var slot = root.FindDeep(BikeNames.SlotPrefix + name);
            if (slot is null) continue;
            var parts = new List<WorkshopPart>();
            foreach (var child in slot.Children)
            {
                var r = child.Entity.GetComponent<MeshRenderer>();
                if (r is null) continue;
                var lamp = child.Find(BikeNames.HeadLamp)?.Entity.GetComponent<MeshRenderer>();
                parts.Add(new WorkshopPart(name, child.Name, child.Entity, r, lamp));
            }
            categories.Add(new PartCategory(name, slot, parts));
        }
        var handles = T(BikeNames.Handles);
        return new BikeParts
        {
            Root = root,
            Body = body,
            Handles = handles,
            SteeringAxis = info.SteeringAxis,
            FrontSuspension = T(BikeNames.FrontSuspension),
            FrontSuspensionMesh = T(BikeNames.FrontSuspensionMesh),
            FrontVisualWheel = T(BikeNames.FrontVisualWheel),
            RearVisualWheel = T(BikeNames.RearVisualWheel),
            SwingArm = T(BikeNames.SwingArm),
            ShockSpring = T(BikeNames.ShockSpring),
            BrakeLever = T(BikeNames.BrakeLever),
            ClutchLever = T(BikeNames.ClutchLever),
            BrakeLamp = R(BikeNames.BrakeLamp),
            SignalFrontLeft = R(BikeNames.SignalFrontLeft),
            SignalFrontRight = R(BikeNames.SignalFrontRight),
            SignalRearLeft = R(BikeNames.SignalRearLeft),
            SignalRearRight = R(BikeNames.SignalRearRight),
            Siren1 = Opt(BikeNames.Siren1),
            Siren2 = Opt(BikeNames.Siren2),
            Seat = T(BikeNames.Seat),
            LeftGrip = T(BikeNames.LeftGrip),
            RightGrip = T(BikeNames.RightGrip),
            LeftPeg = T(BikeNames.LeftPeg),
            RightPeg = T(BikeNames.RightPeg),
            LeftFootDown = T(BikeNames.LeftFootDown),
            FrontAxle = T(BikeNames.FrontAxle),
            RearAxle = T(BikeNames.RearAxle),
            CameraPivot = T(BikeNames.CameraPivot),
            Categories = categories,
            Info = info,
        };
    }
}
