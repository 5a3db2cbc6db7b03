/*
 * Builds a whole demo screen in code and keeps it reacting while it runs. Build makes the canvas,
 * adds this component to it, stores the controls it needs later in the public fields and
 * subscribes the private handlers to their events. Most handlers end in Say, which writes one
 * shared status line; volume, scroll position and colour have displays of their own. The hold
 * buttons are also polled each frame by OnUpdate, which eases the gauge and turns the wheel from
 * its level. Handlers and OnUpdate check that a control exists before writing to it.
 */
using System.Globalization;

namespace Grau.Game.Content;

/// <summary>
/// A demo canvas with one of every control, wired to a status line: buttons, hold buttons with a
/// gauge and a turning wheel, a switch, a slider, a text field, a drop-down, a scrolling list,
/// a colour picker and a frame counter. It leaves the middle of the screen to the 3D view.
/// </summary>
public sealed class DemoUi : Behaviour
{
    /// <summary>
    /// Build fills these one by one, so they are null until their control has been made. Status
    /// comes late, after many listeners are already subscribed, which is one reason Say has to
    /// tolerate its absence.
    /// </summary>
    public Label? Status;
    public Label? ClickCount;
    public Label? VolumeText;
    public Label? ScrollText;
    public Toggle? Siren;
    public Slider? Volume;
    public InputField? PlayerName;
    public Dropdown? Map;
    public ScrollView? Rooms;
    public ColorPicker? Picker;
    public HoldButton? Throttle;
    public HoldButton? Brake;
    public Image? Gauge;
    public RectTransform? Wheel;
    public Image? Swatch;
    int clicks;

    /// <summary>
    /// Gives the scroll readout a decimal comma, so 0.5 shows as "0,50" and matches the starting
    /// text "1,00". The counters and the percentage use the invariant culture instead.
    /// </summary>
    static readonly CultureInfo Pt = CultureInfo.GetCultureInfo("pt-BR");

    public static DemoUi Build()
    {
        var canvas = UIFactory.Canvas("Demo UI", 10);
        var demo = canvas.Entity.AddComponent<DemoUi>();
        var root = canvas.Transform;

        // ---- left column: the form controls ----
        var left = UIFactory.Panel(root, "Controls");
        left.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(32f, -32f), new Vector2(600f, 900f));
        var column = left.Entity.AddComponent<VerticalLayout>();
        column.Padding = new RectOffset(24f);
        column.Spacing = 12f;
        // The nine rows add up to 778, plus eight gaps of 12 and 48 of padding, which makes 922.
        // That is more than the 900 given above, so the panel has to take its height from the
        // rows; adding a row lengthens it further.
        column.FitContent = true;

        Row(UIFactory.Label(left.Transform, "Title", "Grau · Interface", UITheme.LargeText, bold: true), 56f);
        var text = UIFactory.Label(left.Transform, "Accents", "Olá, piloto! Ação e emoção em três º — prêmio de R$ 1.234,56", 28f, TextAnchor.UpperLeft, UITheme.TextDim);
        Row(text, 84f);

        // An empty element acts as one row of the column, so the controls inside it can be placed
        // side by side by hand. The gear starts at 266, which is the 250 of the play button plus a
        // gap of 16.
        var buttons = Row(UIFactory.Element(left.Transform, "Buttons"), 88f);
        var play = UIFactory.Button(buttons.Transform, "Play", "Tocar", IconShape.Play);
        play.GetRectTransform().Place(RectTransform.Left, new Vector2(0f, 0f), new Vector2(250f, 88f));
        play.OnClick.AddListener(demo.Clicked);
        var gear = UIFactory.IconButton(buttons.Transform, "Settings", IconShape.Gear, 88f);
        gear.GetRectTransform().Place(RectTransform.Left, new Vector2(266f, 0f), new Vector2(88f, 88f));
        gear.OnClick.AddListener(demo.Say, "Engrenagem");
        demo.ClickCount = UIFactory.Label(buttons.Transform, "Clicks", "Cliques: 0", UITheme.BodyText, TextAnchor.MiddleRight);
        demo.ClickCount.GetRectTransform().Place(RectTransform.Right, new Vector2(0f, 0f), new Vector2(180f, 88f));

        demo.Siren = UIFactory.Toggle(left.Transform, "Siren", "Sirene");
        Row(demo.Siren, 72f);
        demo.Siren.OnValueChanged.AddListener(on => demo.Say(on ? "Sirene ligada" : "Sirene desligada"));

        var sliderRow = Row(UIFactory.Element(left.Transform, "Volume Row"), 64f);
        demo.Volume = UIFactory.Slider(sliderRow.Transform, "Volume", 0f, 1f, 0.25f);
        demo.Volume.GetRectTransform().Place(RectTransform.Left, Vector2.Zero, new Vector2(400f, 64f));
        // The starting text must agree with the slider's starting value of 0.25, since
        // VolumeChanged rewrites it only when the slider reports a change.
        demo.VolumeText = UIFactory.Label(sliderRow.Transform, "Volume Text", "25%", UITheme.BodyText, TextAnchor.MiddleRight);
        demo.VolumeText.GetRectTransform().Place(RectTransform.Right, Vector2.Zero, new Vector2(130f, 64f));
        demo.Volume.OnValueChanged.AddListener(demo.VolumeChanged);

        demo.PlayerName = UIFactory.InputField(left.Transform, "Name", "Seu nome…", 24);
        Row(demo.PlayerName, 84f);
        // The field is read when editing ends, not when the listener is added, so the length
        // reported is that of the text displayed at that moment.
        demo.PlayerName.OnEndEdit.AddListener(t => demo.Say($"Nome: {t} ({demo.PlayerName!.DisplayedText.Length} com a marca final)"));

        demo.Map = UIFactory.Dropdown(left.Transform, "Map", "Cidade", "Praia", "Montanha", "Deserto", "Noite", "Porto", "Serra", "Vale");
        Row(demo.Map, 84f);
        demo.Map.OnValueChanged.AddListener(i => demo.Say("Mapa: " + demo.Map!.OptionText(i)));

        demo.Rooms = UIFactory.ScrollView(left.Transform, "Rooms", out var content);
        Row(demo.Rooms, 210f);
        for (int i = 1; i <= 20; i++)
        {
            // The count cycles through 1 to 8: room 1 shows 2/8, room 7 shows 8/8 and room 8 shows
            // 1/8.
            var row = UIFactory.Button(content.Transform, "Room " + i, string.Format(CultureInfo.InvariantCulture, "Sala {0:00} · {1}/8", i, i % 8 + 1));
            row.Entity.AddComponent<LayoutElement>().PreferredHeight = 64f;
            // The number is handed over as an argument, so each row keeps its own. A lambda
            // capturing i would share one loop variable, and every row would report 21.
            row.OnClick.AddListener(demo.RoomChosen, i);
        }
        demo.ScrollText = UIFactory.Label(left.Transform, "Scroll Text", "Rolagem: 1,00", UITheme.SmallText, color: UITheme.TextDim);
        Row(demo.ScrollText, 36f);
        demo.Rooms.OnValueChanged.AddListener(demo.Scrolled);

        // ---- right column: colour, status and frame counter ----
        var right = UIFactory.Panel(root, "Colour");
        right.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-32f, -32f), new Vector2(560f, 520f));
        var title = UIFactory.Label(right.Transform, "Title", "Cor da moto", UITheme.LargeText, bold: true);
        title.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(24f, -20f), new Vector2(360f, 56f));
        demo.Swatch = UIFactory.Image(right.Transform, "Swatch", UITheme.Accent, ImageShape.Pill);
        demo.Swatch.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-24f, -34f), new Vector2(120f, 28f));
        demo.Picker = UIFactory.ColorPicker(right.Transform, "Picker");
        demo.Picker.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(24f, -96f), new Vector2(512f, 300f));
        demo.Picker.StartingColor = UITheme.Accent;
        // Subscribed before CurrentColor is assigned below. The swatch already starts in the same
        // accent colour, so the two agree whether or not that assignment raises the event.
        demo.Picker.OnColorChanged.AddListener(c => { if (demo.Swatch.Exists()) demo.Swatch!.Color = c; });
        demo.Picker.CurrentColor = UITheme.Accent;
        demo.Status = UIFactory.Label(right.Transform, "Status", "Toque num controle", UITheme.BodyText, TextAnchor.MiddleLeft);
        demo.Status.Overflow = TextOverflow.Shrink;
        demo.Status.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(24f, 20f), new Vector2(512f, 90f));

        var fps = UIFactory.FpsCounter(root, "FPS");
        // The colour panel ends 552 below the top edge (32 + 520), so 560 puts the counter just
        // under it.
        fps.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-40f, -560f), new Vector2(220f, 40f));

        // ---- bottom right: hold buttons with a gauge and a wheel ----
        demo.Throttle = UIFactory.HoldButton(root, "Throttle", IconShape.ArrowUp, "Acelerar", Key.W);
        // The four bottom items are 170 wide and sit 190 apart (-40, -230, -420, -610), leaving
        // gaps of 20. Changing one width means shifting those further left.
        demo.Throttle.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-40f, 40f), new Vector2(170f, 170f));
        demo.Throttle.OnPress.AddListener(demo.Say, "Acelerando");
        demo.Brake = UIFactory.HoldButton(root, "Brake", IconShape.ArrowDown, "Frear", Key.S);
        demo.Brake.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-230f, 40f), new Vector2(170f, 170f));
        demo.Brake.OnPress.AddListener(demo.Say, "Freando");
        var dial = UIFactory.Image(root, "Gauge Back", new Color(0f, 0f, 0f, 0.35f), ImageShape.Circle);
        dial.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-420f, 40f), new Vector2(170f, 170f));
        demo.Gauge = UIFactory.Image(dial.Transform, "Gauge", UITheme.Accent, ImageShape.Ring);
        demo.Gauge.RingThickness = 14f;
        demo.Gauge.Fill = FillMethod.Radial;
        demo.Gauge.FillAmount = 0f;
        // Inset by 6 with a thickness of 14, the ring reaches 20 into the dial. The wheel is inset
        // by 36, so it turns inside the ring without touching it.
        demo.Gauge.GetRectTransform().Stretch(6f, 6f, 6f, 6f);
        var tile = UIFactory.Panel(root, "Map Tile");
        tile.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-610f, 40f), new Vector2(170f, 170f));
        var picture = UIFactory.Image(tile.Transform, "Picture", Color.White);
        picture.Picture = MapPicture();
        picture.GetRectTransform().Stretch(12f, 12f, 12f, 12f);
        var wheel = UIFactory.Icon(dial.Transform, "Wheel", IconShape.Wheel);
        wheel.GetRectTransform().Stretch(36f, 36f, 36f, 36f);
        demo.Wheel = wheel.GetRectTransform();
        return demo;
    }

    /// <summary>A little map picture made in code: sky over hills, a road running into the distance.</summary>
    static Texture2D MapPicture()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Demo Map") { Repeat = false, Mipmaps = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Dividing by n - 1 makes the last row and column reach exactly 1.
                float u = x / (n - 1f), v = y / (n - 1f);   // v up: row 0 is the bottom
                // The skyline stays between 0.37 and 0.53, so neither v / hill nor (v - hill) / (1
                // - hill) can divide by zero.
                float hill = 0.45f + 0.08f * MathF.Sin(u * 7f);
                var c = v > hill ? Color.Lerp(new Color(0.55f, 0.75f, 0.95f), new Color(0.25f, 0.45f, 0.85f), (v - hill) / (1f - hill))
                    : Color.Lerp(new Color(0.2f, 0.55f, 0.25f), new Color(0.35f, 0.65f, 0.3f), v / hill);
                // Half the road's width shrinks from 0.28 at the bottom edge to 0 at the skyline,
                // which gives the perspective.
                float half = 0.28f * (1f - v / hill);
                // Centre dashes alternate in bands a sixteenth of the picture high: v = 0.03 gives
                // band 0, white, and v = 0.1 gives band 1, asphalt. The 0.015 limit lets through
                // just columns 31 and 32.
                if (v < hill && MathF.Abs(u - 0.5f) < half) c = MathF.Abs(u - 0.5f) < 0.015f && (int)(v * 16f) % 2 == 0 ? Color.White : new Color(0.22f, 0.22f, 0.24f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Gives a direct child of the left column the height that the layout reads, then returns the
    /// same component with its own type, so that creating and sizing fit in one expression.
    /// </summary>
    static T Row<T>(T c, float height) where T : Component
    {
        c.Entity.AddComponent<LayoutElement>().PreferredHeight = height;
        return c;
    }

    void Say(string what)
    {
        if (Status.Exists()) Status!.Text = what;
    }

    void Clicked()
    {
        clicks++;
        if (ClickCount.Exists()) ClickCount!.Text = "Cliques: " + clicks.ToString(CultureInfo.InvariantCulture);
        Say("Tocar!");
    }

    void VolumeChanged(float v)
    {
        // Rounds to whole percents, so 0.256 shows as 26%.
        if (VolumeText.Exists()) VolumeText!.Text = (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    void RoomChosen(int i) => Say(string.Format(CultureInfo.InvariantCulture, "Sala {0:00} escolhida", i));

    void Scrolled(Vector2 p)
    {
        if (ScrollText.Exists()) ScrollText!.Text = "Rolagem: " + p.Y.ToString("0.00", Pt);
    }

    public override void OnUpdate()
    {
        // Without the gauge or the throttle nothing moves, the wheel included; the brake and the
        // wheel are optional.
        if (!Gauge.Exists() || !Throttle.Exists()) return;
        float dt = Time.UnscaledDeltaTime;
        float target = Throttle!.IsHeld ? 1f : 0f;
        // Checked after the throttle so that the brake wins when both are held.
        if (Brake.Exists() && Brake!.IsHeld) target = 0f;
        // Filling runs at 0.8 per second and takes 1.25 s from empty to full; emptying runs at 1.6
        // and takes about 0.63 s. The unscaled frame time keeps this independent of the game's
        // time scale.
        Gauge!.FillAmount = MathX.MoveTowards(Gauge.FillAmount, target, dt * (target > Gauge.FillAmount ? 0.8f : 1.6f));
        // Uses the level just updated. A full gauge gives two turns per second, or 12 degrees in a
        // frame of 1/60 s; going from 5 to -7 wraps to 353, so the angle stays within one turn.
        if (Wheel.Exists()) Wheel!.Rotation = MathX.Repeat(Wheel.Rotation - Gauge.FillAmount * 720f * dt, 360f);
    }
}
