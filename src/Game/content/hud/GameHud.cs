/*
 * Builds the riding HUD in code and draws its speedometer. GameHud.Build makes the canvas, lays
 * the controls on it from back to front, connects them to one another and to the optional camera
 * rig, and returns a HudParts. OfflineRide passes those pieces on to HudBinder and to the
 * fixed-camera zones, which do the wiring that needs a bike or a zone. The dial constants are
 * shared by the needle's mount, by SpeedDialFace, which paints the scale, and by HudBinder, which
 * sets the needle's travel, so the three agree only while they use the same values. LockButtonLook
 * follows the static state of LockCamControl.
 */
namespace Grau.Game.Content.Hud;

/// <summary>The pieces of a built HUD that the rest of the scene wires to.</summary>
public sealed class HudParts
{
    /// <summary>
    /// These members are required and init-only, so a piece added here won't compile until the
    /// initializer at the end of GameHud.Build sets it, and none can be swapped afterwards.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required CanvasController Controller { get; init; }
    public required FloatingJoystick Joystick { get; init; }
    /// <summary>Where a finger may start turning the first-person camera.</summary>
    public required RectTransform LookArea { get; init; }
    /// <summary>
    /// Handed over as an entity, since it is the whole button that is switched on and off; Build
    /// leaves it inactive.
    /// </summary>
    public required Entity GetUpButton { get; init; }
    /// <summary>
    /// Its rotation is relative to a parent already turned to the dial's start, so a rotation of
    /// zero means 0 km/h.
    /// </summary>
    public required Transform Needle { get; init; }
    public required Label Speed { get; init; }
    public required Button CameraButton { get; init; }
    public required Button LockButton { get; init; }
    public required HoldButton Burnout { get; init; }
    public required HoldButton Skid { get; init; }
    public required DragCamera Drag { get; init; }
    /// <summary>The fixed-camera offer shown inside its zones, and its button.</summary>
    public required Entity FixedCameraOffer { get; init; }
    public required Button FixedCameraButton { get; init; }
}

/// <summary>
/// Builds the riding HUD on a 1920 × 1080 reference canvas: the floating joystick or the steering
/// buttons on the left, throttle, brake, wheelie and rev cut on the right, burnout and drift beside
/// them, the speedometer at the bottom, the camera and camera-lock buttons at the top right and the
/// get-up button in the middle. Every control answers its keys and a gamepad too.
/// </summary>
public static class GameHud
{
    public const float DialSize = 300f;
    /// <summary>The speedometer's full scale: 270° of needle over 200 km/h.</summary>
    public const float DialSweep = 270f;
    /// <summary>
    /// Keep it a multiple of 20: the ticks divide it by 10 and the figures by 20 in whole numbers,
    /// and a remainder would leave the last figure short of the scale's end.
    /// </summary>
    public const int DialMaxSpeed = 200;

    /// <summary>
    /// With a null rig the HUD is still built whole, but the camera button gets no click listener.
    /// </summary>
    public static HudParts Build(CameraController? rig)
    {
        var canvas = UIFactory.Canvas("HUD", 10);
        var root = canvas.Transform;

        // behind every control: the drag surface that turns the orbit camera
        var dragImage = UIFactory.Image(root, "Drag Surface", Color.Clear);
        dragImage.GetRectTransform().Stretch();
        var drag = dragImage.Entity.AddComponent<DragCamera>();
        drag.isOnPlay = true;
        drag.isPc = false;

        // A band across the full width from 42% to 86% of the height, about y 454 to 929 on the
        // reference canvas. A zero SizeDelta makes the rectangle exactly the span between its
        // anchors. HudBinder gives it to the bike's first-person look.
        var look = UIFactory.Element(root, "Look Area");
        look.AnchorMin = new Vector2(0f, 0.42f);
        look.AnchorMax = new Vector2(1f, 0.86f);
        look.SizeDelta = Vector2.Zero;

        // Made before the steering buttons because they lie inside its 860 × 640 touch area and
        // have to end up in front of it. The burnout button below needs the instance too.
        var joystick = Joystick(root);

        var hud = canvas.Entity.AddComponent<CanvasController>();
        var mtc = hud.mtc;
        mtc.joystick = joystick;
        // steering buttons (button mode) on the left
        mtc.left = MobileButton(root, "Left", IconShape.ArrowLeft, null, -1, Key.A, Key.LeftArrow, "A",
            RectTransform.BottomLeft, new Vector2(170f, 200f), 200f);
        // Left and right use the same stick axis, so left carries the sign -1 to tell its half
        // from right's, which keeps the default sign.
        mtc.left.padAxis = PadAxis.LeftX; mtc.left.padAxisSign = -1f; mtc.left.padButton = PadButton.DpadLeft;
        mtc.right = MobileButton(root, "Right", IconShape.ArrowRight, null, 1, Key.D, Key.RightArrow, "D",
            RectTransform.BottomLeft, new Vector2(410f, 200f), 200f);
        mtc.right.padAxis = PadAxis.LeftX; mtc.right.padButton = PadButton.DpadRight;
        // driving on the right
        mtc.forward = MobileButton(root, "Forward", IconShape.ArrowUp, "Acelerar", 1, Key.W, Key.UpArrow, "W",
            RectTransform.BottomRight, new Vector2(-180f, 200f), 240f);
        mtc.forward.padAxis = PadAxis.RightTrigger;
        mtc.backward = MobileButton(root, "Backward", IconShape.ArrowDown, "Frear", -1, Key.S, Key.DownArrow, "S",
            RectTransform.BottomRight, new Vector2(-430f, 140f), 190f);
        mtc.backward.padAxis = PadAxis.LeftTrigger;
        // Space, left shift and the pad's South button are also the joystick's pull inputs, set in
        // Joystick below; change both places together.
        mtc.wheelie = MobileButton(root, "Wheelie", IconShape.ChevronUp, "Empinar", 1, Key.Space, Key.LeftShift, "Espaço",
            RectTransform.BottomRight, new Vector2(-180f, 450f), 180f);
        mtc.wheelie.padButton = PadButton.South;
        mtc.corte = MobileButton(root, "Rev Cut", IconShape.Gauge, "Corte", 1, Key.E, Key.None, "E",
            RectTransform.BottomRight, new Vector2(-420f, 380f), 160f);
        mtc.corte.padButton = PadButton.LeftShoulder;

        var burnout = HoldButton(root, "Burnout", IconShape.Flame, "Burnout", Key.B, "B", new Vector2(-650f, 140f));
        burnout.PadButton = PadButton.West;
        // The joystick hears both the press and the release, and also holds the button's entity,
        // which starts out hidden.
        burnout.OnPress.AddListener(joystick.OnButton);
        burnout.OnRelease.AddListener(joystick.OffButton);
        joystick.buttonDerrapagem = burnout.Entity;
        burnout.Entity.SetActive(false);

        var skid = HoldButton(root, "Skid", IconShape.Wheel, "Drift", Key.Q, "Q", new Vector2(-650f, 330f));
        skid.PadButton = PadButton.East;
        // Derrapar sits on the button's own entity, and the drift is started by the press and
        // stopped by the release.
        var derrapar = skid.Entity.AddComponent<Derrapar>();
        skid.OnPress.AddListener(derrapar.StartDerrapar);
        skid.OnRelease.AddListener(derrapar.StopDerrapar);

        var (needle, speed) = Speedometer(root);

        // top right: camera and camera lock
        var camButton = UIFactory.IconButton(root, "Camera", IconShape.Camera, 120f);
        camButton.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-100f, -100f), new Vector2(120f, 120f));
        KeyHint(camButton.Transform, "C", 120f);
        camButton.Entity.AddComponent<ButtonKey>().key = Key.C;
        // Fetches the ButtonKey added on the line above, so the null-forgiving mark holds as long
        // as that line stays first.
        camButton.Entity.GetComponent<ButtonKey>()!.padButton = PadButton.RightShoulder;
        if (rig is not null) camButton.OnClick.AddListener(rig.ChangeCamera);

        var lockButton = UIFactory.IconButton(root, "Camera Lock", IconShape.Lock, 120f);
        lockButton.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-240f, -100f), new Vector2(120f, 120f));
        KeyHint(lockButton.Transform, "L", 120f);
        lockButton.Entity.AddComponent<ButtonKey>().key = Key.L;
        // The toggle is static, as is the state LockButtonLook reads, so the button needs no
        // reference to the rig.
        lockButton.OnClick.AddListener(LockCamControl.AlternarTrava);
        lockButton.Entity.AddComponent<LockButtonLook>();

        // the fall's get-up button, shown by the fall controller
        var getUp = UIFactory.Button(root, "Get Up", "Levantar", IconShape.Refresh);
        getUp.GetRectTransform().Place(RectTransform.Centre, new Vector2(0f, -60f), new Vector2(420f, 120f));
        KeyHint(getUp.Transform, "R", 120f);
        var respawn = getUp.Entity.AddComponent<Respawn>();
        getUp.OnClick.AddListener(respawn.RespawnPlayer);
        var getUpKey = getUp.Entity.AddComponent<ButtonKey>();
        getUpKey.key = Key.R;
        getUpKey.padButton = PadButton.North;
        // CanvasSwitch goes on the canvas and not on the button, so that hiding the button does
        // not switch off the component that refers to it.
        canvas.Entity.AddComponent<CanvasSwitch>().respawnBtn = getUp.Entity;
        getUp.Entity.SetActive(false);

        // offered inside a fixed-camera zone
        var offer = UIFactory.Element(root, "Fixed Camera Offer");
        // below the points block, which shows during a wheelie
        offer.Place(RectTransform.Top, new Vector2(0f, -250f), new Vector2(420f, 110f));
        var fixedButton = UIFactory.Button(offer.Transform, "Fixed Camera", "Câmera fixa", IconShape.Camera);
        fixedButton.GetRectTransform().Stretch();
        KeyHint(fixedButton.Transform, "F", 110f);
        fixedButton.Entity.AddComponent<ButtonKey>().key = Key.F;
        offer.Entity.SetActive(false);

        // the drag surface also hands the orbit to touch; fall controller and views find these
        hud.psh = Garage.PointsHud.Build(root);
        Garage.PointsHud.MoneyLabel(root).Place(RectTransform.TopRight, new Vector2(-40f, -232f), new Vector2(380f, 84f));
        return new HudParts
        {
            Canvas = canvas, Controller = hud, Joystick = joystick, LookArea = look, GetUpButton = getUp.Entity,
            Needle = needle, Speed = speed, CameraButton = camButton, LockButton = lockButton, Burnout = burnout, Skid = skid,
            Drag = drag, FixedCameraOffer = offer.Entity, FixedCameraButton = fixedButton,
        };
    }

    /// <summary>
    /// The clear image is the touch area, and its bottom left corner is the origin for the rest
    /// position. The mark is a child of the area, so it stays put when the ring moves, while the
    /// handle is a child of the ring and travels with it.
    /// </summary>
    static FloatingJoystick Joystick(Transform root)
    {
        var area = UIFactory.Image(root, "Joystick", Color.Clear);
        area.GetRectTransform().Place(RectTransform.BottomLeft, RectTransform.BottomLeft, Vector2.Zero, new Vector2(860f, 640f));
        var rest = new Vector2(300f, 270f);
        // a faint mark where the stick sits when keys or a pad move it
        var mark = UIFactory.Image(area.Transform, "Rest Mark", new Color(1f, 1f, 1f, 0.14f), ImageShape.Ring);
        mark.RingThickness = 6f;
        mark.RaycastTarget = false;
        mark.GetRectTransform().Place(RectTransform.BottomLeft, RectTransform.Centre, rest, new Vector2(300f, 300f));
        var ring = UIFactory.Image(area.Transform, "Ring", new Color(0.06f, 0.08f, 0.12f, 0.45f), ImageShape.Circle);
        ring.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        ring.OutlineWidth = 6f;
        ring.GetRectTransform().Place(RectTransform.BottomLeft, RectTransform.Centre, rest, new Vector2(300f, 300f));
        var knob = UIFactory.Image(ring.Transform, "Handle", new Color(0.98f, 0.98f, 1f, 0.9f), ImageShape.Circle);
        knob.OutlineColor = new Color(0f, 0f, 0f, 0.25f);
        knob.OutlineWidth = 4f;
        knob.GetRectTransform().SizeDelta = new Vector2(130f, 130f);
        var j = area.Entity.AddComponent<FloatingJoystick>();
        j.background = ring.GetRectTransform();
        j.handle = knob.GetRectTransform();
        // Must be the same point at which the mark and the ring were placed, or the stick would
        // come to rest away from its mark.
        j.restPosition = rest;
        j.deadZone = 0.08f;
        j.keyLeft = Key.A; j.keyLeftAlt = Key.LeftArrow;
        j.keyRight = Key.D; j.keyRightAlt = Key.RightArrow;
        j.keyPull = Key.Space; j.keyPullAlt = Key.LeftShift;
        j.padPull = PadButton.South;
        return j;
    }

    static Image Background(Entity e)
    {
        var img = e.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = UITheme.Button;
        img.OutlineColor = UITheme.ButtonOutline;
        img.OutlineWidth = 3f;
        return img;
    }

    /// <summary>A round hold button of the control set, with its direction and keys.</summary>
    public static MobileButtonHandler MobileButton(Transform root, string name, IconShape icon, string? caption, int direction,
        Key key, Key alt, string hint, Vector2 anchor, Vector2 position, float size)
    {
        var rt = UIFactory.Element(root, name, new Vector2(size, size));
        rt.Place(anchor, RectTransform.Centre, position, new Vector2(size, size));
        var b = rt.Entity.AddComponent<MobileButtonHandler>();
        // The disc is on the button's own entity, and the icon, caption and key badge are children
        // added after it, so they show on top. As TargetGraphic it is also what the hold colours
        // tint.
        b.TargetGraphic = Background(rt.Entity);
        b.Colors = UITheme.HoldColors;
        b.direction = direction;
        b.buttonPress = key;
        b.altKey = alt;
        Face(rt.Transform, icon, caption, size);
        KeyHint(rt.Transform, hint, size);
        return b;
    }

    /// <summary>
    /// The position is the button's centre from the bottom right corner: burnout at (-650, 140)
    /// covers x -730 to -570 and y 60 to 220, which leaves 30 units below drift.
    /// </summary>
    static HoldButton HoldButton(Transform root, string name, IconShape icon, string caption, Key key, string hint, Vector2 position)
    {
        const float size = 160f;
        var b = UIFactory.HoldButton(root, name, icon, caption, key, size);
        b.GetRectTransform().Place(RectTransform.BottomRight, RectTransform.Centre, position, new Vector2(size, size));
        KeyHint(b.Transform, hint, size);
        return b;
    }

    static void Face(Transform parent, IconShape icon, string? caption, float size)
    {
        // Without a caption the icon is inset equally: 54 on each side at size 200. With one it
        // moves up to make room: at size 240 it keeps 81.6 free below and 33.6 above. That 0.34 is
        // the label's offset of 0.1 plus its height of 0.24, so change the three together.
        float inset = size * (caption is null ? 0.27f : 0.22f);
        UIFactory.Icon(parent, "Icon", icon).GetRectTransform()
            .Stretch(inset, caption is null ? inset : size * 0.34f, inset, caption is null ? inset : size * 0.14f);
        if (caption is null) return;
        var l = UIFactory.Label(parent, "Label", caption, UITheme.SmallText, TextAnchor.MiddleCenter, bold: true);
        l.Wrap = false;
        l.Overflow = TextOverflow.Shrink;
        l.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, size * 0.1f), new Vector2(size * 0.78f, size * 0.24f));
    }

    /// <summary>The key that works the control, in a small badge on its upper right.</summary>
    static void KeyHint(Transform parent, string text, float size)
    {
        // Grows with the text but never gets narrower than 46: "A" would need 40 and gets 46,
        // while "Espaço" gets 6 × 18 + 22 = 130.
        float w = MathF.Max(46f, 18f * text.Length + 22f);
        var badge = UIFactory.Image(parent, "Key", new Color(0f, 0f, 0f, 0.55f), ImageShape.Pill);
        // Keeps the badge from taking touches meant for the control beneath it.
        badge.RaycastTarget = false;
        badge.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        badge.OutlineWidth = 2f;
        // The offset scales with the size passed in. Wide buttons pass their height, such as 120
        // for the 420 × 120 get-up button, so the badge stays close to the corner.
        badge.GetRectTransform().Place(RectTransform.TopRight, RectTransform.Centre, new Vector2(-size * 0.12f, -size * 0.1f), new Vector2(w, 40f));
        var l = UIFactory.Label(badge.Transform, "Text", text, 24f, TextAnchor.MiddleCenter, UITheme.Text, bold: true);
        l.Wrap = false;
        l.Overflow = TextOverflow.Shrink;
        l.GetRectTransform().Stretch(6f, 2f, 6f, 2f);
    }

    static (Transform needle, Label speed) Speedometer(Transform root)
    {
        var dial = UIFactory.Element(root, "Speedometer");
        dial.Place(RectTransform.Bottom, RectTransform.Bottom, new Vector2(0f, 16f), new Vector2(DialSize, DialSize));
        dial.Entity.AddComponent<SpeedDialFace>().RaycastTarget = false;

        // the needle's zero points at the dial's start, down and to the left; the speedometer turns it clockwise
        var zero = UIFactory.Element(dial.Transform, "Needle Zero", Vector2.Zero);
        zero.Place(RectTransform.Centre, Vector2.Zero, Vector2.Zero);
        // Gives -135°, the negative of the start angle in SpeedDialFace.Draw, because rect
        // rotation runs counter-clockwise and drawing angles run clockwise. Change one without the
        // other and the needle no longer starts at the scale's 0.
        zero.Rotation = -(90f + (360f - DialSweep) * 0.5f);
        var needle = UIFactory.Image(zero.Transform, "Needle", UITheme.Accent, ImageShape.Pill);
        needle.RaycastTarget = false;
        // The pivot lies 8% along the 126-unit needle, so about 10 units stick out behind the
        // centre and 116 reach towards the scale. The hub, with a radius of 13 and made later,
        // covers the tail.
        needle.GetRectTransform().Place(RectTransform.Centre, new Vector2(0.08f, 0.5f), Vector2.Zero, new Vector2(DialSize * 0.42f, 12f));
        var hub = UIFactory.Image(dial.Transform, "Hub", UITheme.Knob, ImageShape.Circle);
        hub.RaycastTarget = false;
        hub.GetRectTransform().Place(RectTransform.Centre, Vector2.Zero, new Vector2(26f, 26f));

        var speed = UIFactory.Label(dial.Transform, "Speed", "0", 64f, TextAnchor.MiddleCenter, UITheme.Text, bold: true);
        speed.Wrap = false;
        speed.GetRectTransform().Place(RectTransform.Centre, new Vector2(0f, -62f), new Vector2(200f, 70f));
        var unit = UIFactory.Label(dial.Transform, "Unit", "km/h", UITheme.SmallText, TextAnchor.MiddleCenter, UITheme.TextDim);
        unit.Wrap = false;
        unit.GetRectTransform().Place(RectTransform.Centre, new Vector2(0f, -108f), new Vector2(160f, 34f));
        return (needle.Transform, speed);
    }
}

/// <summary>The speedometer's face: a dark disc, the scale's arc with its red end, ticks and figures every 20 km/h.</summary>
public sealed class SpeedDialFace : Graphic
{
    /// <summary>
    /// Built once so that drawing does not make new strings; entry n holds n × 20, from "0" to
    /// "200".
    /// </summary>
    static readonly string[] figures = Enumerable.Range(0, GameHud.DialMaxSpeed / 20 + 1).Select(i => (i * 20).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void Draw(UIDrawContext ctx)
    {
        var d = ctx.Draw;
        // Half the shorter side, so the dial stays round in a rectangle that isn't square.
        float cx = ctx.Width * 0.5f, cy = ctx.Height * 0.5f, r = MathF.Min(ctx.Width, ctx.Height) * 0.5f;
        d.Circle(cx, cy, r, ctx.Fade(new Color(0.05f, 0.06f, 0.09f, 0.72f)));
        d.Ring(cx, cy, r - 3f, r, 0f, 360f, ctx.Fade(new Color(1f, 1f, 1f, 0.22f)));
        // Angles are in degrees, clockwise from the right, as y grows downwards here. The scale
        // starts at 135°, turns red at 135 + 216 = 351°, which is 160 km/h, and ends at 405°, 45°
        // past a full turn.
        float start = 90f + (360f - GameHud.DialSweep) * 0.5f;
        float redFrom = start + GameHud.DialSweep * 0.8f;
        d.Ring(cx, cy, r - 20f, r - 12f, start, redFrom, ctx.Fade(new Color(1f, 1f, 1f, 0.55f)));
        d.Ring(cx, cy, r - 20f, r - 12f, redFrom, start + GameHud.DialSweep, ctx.Fade(new Color(0.94f, 0.3f, 0.28f, 0.9f)));
        int steps = GameHud.DialMaxSpeed / 10;
        for (int i = 0; i <= steps; i++)
        {
            // One step is 10 km/h. At i = 10 the angle is 135 + 270 × 10 / 20 = 270°, straight up,
            // so 100 km/h is at the top.
            float a = (start + GameHud.DialSweep * i / steps) * MathX.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            bool major = i % 2 == 0;
            float inner = r - (major ? 44f : 32f);
            var p0 = new Vector2(cx, cy) + dir * inner;
            // Ticks hang inwards from the arc's inner edge, 24 units long for multiples of 20 km/h
            // and 12 for the others.
            var p1 = new Vector2(cx, cy) + dir * (r - 20f);
            d.Line(p0.X, p0.Y, p1.X, p1.Y, major ? 5f : 3f, ctx.Fade(new Color(1f, 1f, 1f, major ? 0.9f : 0.5f)));
            // Only every second major tick gets a figure, which leaves room between them: i = 4 is
            // 40 km/h and reads figures[2], "40".
            if (!major || i % 4 != 0) continue;
            var text = figures[i / 2];
            const float size = 24f;
            var m = d.MeasureText(text, size, false);
            var c = new Vector2(cx, cy) + dir * (r - 70f);
            d.Text(text, c.X - m.X * 0.5f, c.Y - m.Y * 0.5f, size, ctx.Fade(UITheme.TextDim), false);
        }
    }
}

/// <summary>Shows the camera lock's state on the lock button: accent while locked.</summary>
public sealed class LockButtonLook : Behaviour
{
    /// <summary>
    /// Not carried over to a clone, which finds its own icon in OnStart.
    /// </summary>
    [NotCloned] Icon? icon;

    public override void OnStart() => icon = Entity.GetComponentInChildren<Icon>(true);

    public override void OnUpdate()
    {
        // Read on each update instead of on the click, so the colour is right however the lock was
        // changed. A button without an icon is left alone.
        if (icon is not null) icon.Color = LockCamControl.CameraTravada ? UITheme.Accent : UITheme.Text;
    }
}
