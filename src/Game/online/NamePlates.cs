using VelkScripts;

/// <summary>
/// Places the name plate of every other player's bike 2.5 m above it, facing the local camera,
/// every frame. The local player's bike has no plate.
/// </summary>
public sealed class ShowNames : Behaviour
{
    public static readonly Vector3 Offset = new(0f, 2.5f, 0f);

    public override void OnUpdate()
    {
        var plates = NamePlate.All;
        if (plates.Count == 0) return;
        Vector3? eye = null;
        if (fisicaandamoto.Owner is not null && Camera.Main is { } cam && cam.GetComponent<MotoCamera>() is { } follow)
            eye = follow.Transform.Position;
        for (int i = 0; i < plates.Count; i++)
        {
            var p = plates[i];
            var bike = p.Bike;
            if (bike is null || bike.IsOwner || p.Transform.ChildCount == 0) continue;
            var plate = p.Transform.GetChild(0);
            plate.Position = bike.Transform.Position + Offset;
            if (eye is Vector3 e)
            {
                var dir = plate.Position - e;
                if (dir.LengthSquared() > 1e-8f) plate.Rotation = Q.LookRotation(dir);
            }
        }
    }
}

/// <summary>The root of a name plate, made on every remote copy of a bike; its child 0 is the plate.</summary>
public sealed class NamePlate : Behaviour
{
    static readonly List<NamePlate> all = new();

    /// <summary>The plates that exist now.</summary>
    public static IReadOnlyList<NamePlate> All => all;

    [NotCloned] fisicaandamoto? bike;

    public fisicaandamoto? Bike => bike.Exists() ? bike : bike = GetComponentInParent<fisicaandamoto>(true);

    public override void OnCreate() => all.Add(this);
    public override void OnDestroyed() => all.Remove(this);
}

/// <summary>The plate's badge of a verified player, and the build's own verified flag.</summary>
public sealed class Verified : Behaviour
{
    /// <summary>This build's setting, copied at start-up; the badge itself follows the host's check.</summary>
    public static bool IsVerified;

    public static readonly Color Gold = new(1f, 0.75390625f, 0.16796875f, 1f);

    public Label? playerText;
    public Entity? image;

    [NotCloned] bool shown;

    public bool Shown => shown;

    /// <summary>Shows the badge and turns the name gold.</summary>
    public void SetVerified()
    {
        shown = true;
        Apply();
    }

    /// <summary>The plate's label calls this once its text and badge exist.</summary>
    internal void Apply()
    {
        if (!shown) return;
        if (image.Exists()) image!.SetActive(true);
        if (playerText.Exists()) playerText!.Color = Gold;
    }
}

/// <summary>What the bike writes its player's name into on a name plate.</summary>
public interface INamePlateLabel
{
    void SetText(string text);
}

/// <summary>
/// The text of a name plate. Plates live in the world, text on the screen: the label draws the
/// name (and the badge) on an overlay canvas at the screen point of its plate, after the camera
/// has moved, and hides it behind the camera or far away.
/// </summary>
[ExecutionOrder(1000)]
public sealed class NamePlateLabel : Behaviour, INamePlateLabel
{
    public const string CanvasName = "Name Plates";
    public float MaxDistance = 150f;

    [NotCloned] RectTransform? tag;
    [NotCloned] Label? text;
    [NotCloned] string shown = "";

    public string Text => shown;

    static Canvas? canvas;

    static Canvas Overlay()
    {
        if (canvas.Exists() && canvas!.Entity.Scene == Scenes.Active) return canvas;
        canvas = UIFactory.Canvas(CanvasName, -5);
        return canvas;
    }

    public override void OnCreate()
    {
        var root = Overlay().Transform;
        tag = UIFactory.Element(root, "Plate", new Vector2(420f, 64f));
        tag.AnchorMin = tag.AnchorMax = Vector2.Zero;
        tag.Pivot = new Vector2(0.5f, 0f);
        text = UIFactory.Label(tag.Transform, "Name", shown, UITheme.BodyText, TextAnchor.MiddleCenter, bold: true);
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        text.GetRectTransform().Stretch();
        var badge = UIFactory.Icon(tag.Transform, "Badge", IconShape.Check, Color.White);
        var back = UIFactory.Image(tag.Transform, "Badge Back", Verified.Gold, ImageShape.Circle);
        badge.Transform.SetParent(back.Transform, false);
        badge.GetRectTransform().Stretch(6f, 6f, 6f, 6f);
        back.GetRectTransform().Place(RectTransform.Left, new Vector2(-30f, 0f), new Vector2(40f, 40f));
        back.Entity.SetActive(false);
        tag.Entity.SetActive(false);
        if (GetComponentInParent<Verified>(true) is { } v)
        {
            v.playerText = text;
            v.image = back.Entity;
            v.Apply();
        }
    }

    public void SetText(string value)
    {
        value ??= "";
        if (value == shown) return;
        shown = value;
        if (text.Exists()) text!.Text = value;
    }

    public override void OnLateUpdate()
    {
        if (!tag.Exists()) return;
        var cam = Camera.Main;
        bool show = false;
        if (cam is not null && shown.Length > 0)
        {
            var s = cam.WorldToScreenPoint(Transform.Position);
            var c = tag!.Canvas;
            float scale = c?.ScaleFactor ?? 1f;
            if (s.Z > 0.1f && s.Z < MaxDistance && scale > 0f)
            {
                tag.AnchoredPosition = new Vector2(s.X, s.Y) / scale;
                show = true;
            }
        }
        if (tag!.Entity.ActiveSelf != show) tag.Entity.SetActive(show);
    }

    public override void OnDisabled()
    {
        if (tag.Exists()) tag!.Entity.SetActive(false);
    }

    public override void OnDestroyed()
    {
        if (tag.Exists()) Destroy(tag!.Entity);
    }
}
