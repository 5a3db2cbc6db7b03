namespace Grau.Game.Content.Models;

/// <summary>
/// Builds a bike's visual parts from primitives. Each moving part (body, handlebar, fork slider,
/// each wheel's spinning part, swing arm, spring, each lever) gets one renderer per finish it uses;
/// each lamp and each workshop part gets its own, so a bike stays near thirty draw calls.
/// </summary>
public static class BikeModel
{
    /// <summary>
    /// Builds the bike of <paramref name="look"/> under <paramref name="root"/> (which keeps its own
    /// pose: the bike's origin is the root's origin, on the ground between the axles) and returns its parts.
    /// </summary>
    public static BikeParts Build(Transform root, BikeLook look)
    {
        var b = new BikeBuild(BikeMeasures.For(look));
        b.BuildAll();
        b.Assemble(root);
        CoarseStandIns.Add(root);
        return BikeParts.Find(root);
    }

    /// <summary>Builds the bike on a new object named after the look, at a world position.</summary>
    public static BikeParts Create(BikeLook look, Vector3 position, float yawDegrees = 0f, Transform? parent = null)
    {
        var e = parent is null ? new Entity(look.Name) : new Entity(look.Name, parent);
        if (parent is null) e.Transform.SetPositionAndRotation(position, Q.Euler(0f, yawDegrees, 0f));
        else e.Transform.SetLocalPositionAndRotation(position, Q.Euler(0f, yawDegrees, 0f));
        return Build(e.Transform, look);
    }

    /// <summary>Renderer draws of a built bike with its shown parts: one per material of each live renderer.</summary>
    public static int DrawCalls(Transform root)
    {
        int n = 0;
        foreach (var r in root.Entity.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled && r.SharedMesh is { } m) n += Math.Min(m.SubMeshCount, Math.Max(1, r.DrawnMaterials.Length));
        return n;
    }
}

/// <summary>The builders and points of one bike while it is being made.</summary>
internal sealed partial class BikeBuild
{
    readonly BikeMeasures s;
    readonly BikeLook look;

    readonly Kit body = new(), handles = new(), slider = new(), frontSpin = new(), swing = new(), rearSpin = new(), shock = new();
    readonly Kit brakeLever = new(), clutchLever = new();
    readonly List<LampDef> lamps = new();

    Vector3 brakePivot, clutchPivot;
    Vector3 shockTop;
    Quaternion shockRotation = Quaternion.Identity;
    Vector3 mirrorSlot;

    sealed record LampDef(string Name, Attach Parent, Vector3 Center, MeshBuilder Mesh, Material Material);

    enum Attach { Body, Handles }

    public BikeBuild(BikeMeasures measures)
    {
        s = measures;
        look = measures.Look;
    }

    public void BuildAll()
    {
        // each kit is written in the bike's rest frame, placed at its part's pivot
        body.Push(Vector3.Zero);
        handles.Author(s.HeadTop, Quaternion.Identity);
        slider.Author(s.FrontAxle, Quaternion.Identity);
        frontSpin.Author(s.FrontAxle, Quaternion.Identity);
        swing.Author(s.SwingPivot, Quaternion.Identity);
        rearSpin.Author(s.RearAxle, Quaternion.Identity);

        Wheels();
        Fork();
        Handlebar();
        Frame();
        Engine();
        Exhaust();
        Bodywork();
        RearSuspension();
        Controls();
    }

    void Lamp(string name, Attach parent, Vector3 center, Material material, Action<MeshBuilder> shape)
    {
        var m = new MeshBuilder();
        m.Push(-center);
        shape(m);
        m.Pop();
        lamps.Add(new LampDef(name, parent, center, m, material));
    }

    static Material Signal(string name) => ModelMaterials.NewLamp(name, new Color(0.95f, 0.5f, 0.06f), new Color(1f, 0.59f, 0f), false);

    public void Assemble(Transform root)
    {
        var bodyE = new Entity(BikeNames.Body, root);
        var info = bodyE.AddComponent<BikeModelInfo>();
        info.LookName = look.Name;
        info.Style = look.Style;
        info.SteeringAxis = s.SteerAxis;
        info.Wheelbase = s.Wheelbase;
        info.FrontWheelRadius = s.Rf;
        info.RearWheelRadius = s.Rr;
        info.RakeDegrees = s.RakeDeg;
        info.Trail = s.Trail;
        body.Emit(bodyE.Transform, look.Name + " body");

        var handlesE = Child(bodyE, BikeNames.Handles, s.HeadTop);
        handles.Emit(handlesE.Transform, look.Name + " handles");

        // the fork slider: at the front axle, its y tilted back along the fork
        var forkE = Child(handlesE, BikeNames.FrontSuspension, s.FrontAxle - s.HeadTop, s.Tilt);
        var unTilt = Quaternion.Inverse(s.Tilt);
        var fWheel = Child(forkE, BikeNames.FrontVisualWheel, Vector3.Zero, unTilt);
        var fSpin = Child(fWheel, BikeNames.Spin, Vector3.Zero);
        SpokesCastNoShadow(frontSpin.Emit(fSpin.Transform, look.Name + " front wheel"));
        var forkMesh = Child(forkE, BikeNames.FrontSuspensionMesh, Vector3.Zero, unTilt);
        slider.Emit(forkMesh.Transform, look.Name + " fork");

        var swingE = Child(bodyE, BikeNames.SwingArm, s.SwingPivot);
        swing.Emit(swingE.Transform, look.Name + " swing arm");
        var rWheel = Child(swingE, BikeNames.RearVisualWheel, s.RearAxle - s.SwingPivot);
        var rSpin = Child(rWheel, BikeNames.Spin, Vector3.Zero);
        SpokesCastNoShadow(rearSpin.Emit(rSpin.Transform, look.Name + " rear wheel"));

        var shockE = Child(bodyE, BikeNames.ShockSpring, shockTop, shockRotation);
        shock.Emit(shockE.Transform, look.Name + " spring", castShadows: false);

        var brake = Child(handlesE, BikeNames.BrakeLever, brakePivot - s.HeadTop);
        brakeLever.Emit(brake.Transform, look.Name + " brake lever", castShadows: false);
        var clutch = Child(handlesE, BikeNames.ClutchLever, clutchPivot - s.HeadTop);
        clutchLever.Emit(clutch.Transform, look.Name + " clutch lever", castShadows: false);

        foreach (var l in lamps)
        {
            var parent = l.Parent == Attach.Body ? bodyE : handlesE;
            var offset = l.Parent == Attach.Body ? l.Center : l.Center - s.HeadTop;
            var e = Child(parent, l.Name, offset);
            var r = e.AddComponent<MeshRenderer>();
            r.SharedMesh = l.Mesh.ToMesh(look.Name + " " + l.Name);
            r.SharedMaterial = l.Material;
            r.CastShadows = false;
        }

        Point(bodyE, BikeNames.Seat, s.SeatPoint);
        var gripRot = GripRotation();
        Point(handlesE, BikeNames.RightGrip, s.Grip(1f) - s.HeadTop, gripRot);
        Point(handlesE, BikeNames.LeftGrip, s.Grip(-1f) - s.HeadTop, new Quaternion(gripRot.X, -gripRot.Y, -gripRot.Z, gripRot.W));
        Point(bodyE, BikeNames.RightPeg, s.Peg);
        Point(bodyE, BikeNames.LeftPeg, s.Peg * new Vector3(-1f, 1f, 1f));
        Point(bodyE, BikeNames.LeftFootDown, new Vector3(-0.34f, 0f, s.Peg.Z + 0.08f));
        Point(bodyE, BikeNames.FrontAxle, s.FrontAxle);
        Point(bodyE, BikeNames.RearAxle, s.RearAxle);
        Point(bodyE, BikeNames.CameraPivot, s.CameraPivot);

        Slot(bodyE, WorkshopParts.Escape, s.ExhaustSlot, s.ExhaustRotation);
        Slot(bodyE, WorkshopParts.Banco, new Vector3(0f, 0f, s.SeatFrontZ), Quaternion.Identity);
        Slot(handlesE, WorkshopParts.Retrovisor, mirrorSlot - s.HeadTop, Quaternion.Identity);
        Slot(handlesE, WorkshopParts.Farol, s.LampSlot - s.HeadTop, Quaternion.Identity);
    }

    void Slot(Entity parent, string category, Vector3 localPos, Quaternion localRot)
    {
        var slot = Child(parent, BikeNames.SlotPrefix + category, localPos, localRot);
        var names = WorkshopParts.PartNames(category);
        int chosen = Math.Clamp(look.PartIndex(category), 0, names.Count - 1);
        for (int i = 0; i < names.Count; i++)
        {
            var part = WorkshopParts.Build(s, category, i, slot.Transform);
            part.Entity.SetActive(i == chosen);
        }
    }

    /// <summary>The grips' frame: x along the bar toward its right end, y up, following the bar's sweep.</summary>
    Quaternion GripRotation()
    {
        var dir = V3.Normalize(new Vector3(1f, 0f, -BarSweep));
        return Q.LookRotation(Vector3.Cross(dir, Vector3.UnitY), Vector3.UnitY);
    }

    /// <summary>Rims, spokes and discs sit inside the tyre's shadow and are thinner than a shadow texel.</summary>
    static void SpokesCastNoShadow(List<MeshRenderer> wheel)
    {
        foreach (var r in wheel)
            if (r.Entity.Name == nameof(Surface.Metal)) r.CastShadows = false;
    }

    static Entity Child(Entity parent, string name, Vector3 localPos, Quaternion? localRot = null)
    {
        var e = new Entity(name, parent.Transform);
        e.Transform.SetLocalPositionAndRotation(localPos, localRot ?? Quaternion.Identity);
        return e;
    }

    static void Point(Entity parent, string name, Vector3 localPos, Quaternion? localRot = null) => Child(parent, name, localPos, localRot);
}
