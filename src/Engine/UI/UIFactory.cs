/*
 * Builds UI controls in code as small trees of entities styled from UITheme, keeping no state
 * between calls. Apart from the root canvas, everything starts in Element, which creates a child
 * entity with a RectTransform; Image, Label, Icon and Background add styled graphics on top of it.
 * The composite builders size the root, add the control component, create the parts, and then
 * assign those parts to the control's properties. Starting values go in after that wiring, through
 * the WithoutNotify setters where a value is set. Since UIRenderer draws an entity's own graphics
 * before its children, and children in list order, creation order decides what covers what.
 */
namespace Grau.Engine;

/// <summary>
/// Builds controls in the shared theme, each as a small tree of objects (background, label,
/// icon, knob...). Every builder returns the control; its rectangle is
/// <c>GetRectTransform()</c>, placed with <see cref="RectTransform.Place(Vector2, Vector2, Vector2)"/>.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// The cast and the lookup come first, so a RectTransform is added only when the entity has
    /// none. Calling this can therefore change the entity.
    /// </summary>
    public static RectTransform GetRectTransform(this Component c) =>
        c as RectTransform ?? c.GetComponent<RectTransform>() ?? c.Entity.AddComponent<RectTransform>();

    /// <summary>A root canvas at the reference resolution 1920 × 1080.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var e = new Entity(name);
        e.AddComponent<RectTransform>();
        var c = e.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// With a null size the RectTransform keeps its initial SizeDelta. Image, Panel, Label and Icon
    /// pass no size, so their callers have to place, stretch or size the result.
    /// </summary>
    public static RectTransform Element(Transform parent, string name, Vector2? size = null)
    {
        var e = new Entity(name, parent);
        var rt = e.AddComponent<RectTransform>();
        if (size is Vector2 s) rt.SizeDelta = s;
        return rt;
    }

    public static RectTransform Element(Component parent, string name, Vector2? size = null) => Element(parent.Transform, name, size);

    public static Image Image(Transform parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var img = Element(parent, name).Entity.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    /// <summary>A rounded translucent panel.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null)
    {
        var img = Image(parent, name, color ?? UITheme.Panel, ImageShape.Rounded);
        img.CornerRadius = UITheme.Radius;
        img.OutlineColor = UITheme.PanelOutline;
        img.OutlineWidth = 2f;
        return img;
    }

    /// <summary>
    /// A null size or color falls back to the theme. The shadow is set on every label, so a caller
    /// that wants none must clear it afterwards, as InputField does for its placeholder.
    /// </summary>
    public static Label Label(Transform parent, string name, string text, float? size = null, TextAnchor align = TextAnchor.MiddleLeft,
        Color? color = null, bool bold = false)
    {
        var l = Element(parent, name).Entity.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size ?? UITheme.BodyText;
        l.Alignment = align;
        l.Color = color ?? UITheme.Text;
        l.Bold = bold;
        l.ShadowColor = UITheme.TextShadow;
        return l;
    }

    public static Icon Icon(Transform parent, string name, IconShape shape, Color? color = null)
    {
        var i = Element(parent, name).Entity.AddComponent<Icon>();
        i.Shape = shape;
        i.Color = color ?? UITheme.Text;
        return i;
    }

    /// <summary>
    /// Puts the image on the control's own entity rather than on a child, so it is drawn beneath
    /// the label and icon children.
    /// </summary>
    static Image Background(Entity e, ImageShape shape)
    {
        var img = e.AddComponent<Image>();
        img.Shape = shape;
        img.CornerRadius = UITheme.Radius;
        img.Color = UITheme.Button;
        img.OutlineColor = UITheme.ButtonOutline;
        img.OutlineWidth = 2f;
        return img;
    }

    /// <summary>A rounded button with a label and, optionally, an icon before it.</summary>
    public static Button Button(Transform parent, string name, string text, IconShape icon = IconShape.None)
    {
        var rt = Element(parent, name, new Vector2(340f, 96f));
        var b = rt.Entity.AddComponent<Button>();
        b.TargetGraphic = Background(rt.Entity, ImageShape.Rounded);
        b.Transition = ColorTransition.Swap;
        b.Colors = UITheme.ButtonColors;
        float left = 20f;
        if (icon != IconShape.None)
        {
            var ic = Icon(rt.Transform, "Icon", icon);
            ic.GetRectTransform().Place(RectTransform.Left, new Vector2(22f, 0f), new Vector2(52f, 52f));
            // The label starts clear of the icon: offset 22 plus width 52 is 74, and 10 more units
            // make the gap. Without an icon the inset stays 20, matching the right side, so
            // centred text is truly centred.
            left = 84f;
        }
        var l = Label(rt.Transform, "Label", text, UITheme.BodyText, icon == IconShape.None ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, bold: true);
        l.Overflow = TextOverflow.Shrink;
        l.Wrap = false;
        l.GetRectTransform().Stretch(left, 4f, 20f, 4f);
        return b;
    }

    /// <summary>A round button with an icon.</summary>
    public static Button IconButton(Transform parent, string name, IconShape icon, float size = 96f)
    {
        var rt = Element(parent, name, new Vector2(size, size));
        var b = rt.Entity.AddComponent<Button>();
        b.TargetGraphic = Background(rt.Entity, ImageShape.Circle);
        b.Transition = ColorTransition.Swap;
        b.Colors = UITheme.ButtonColors;
        // An inset of 0.24 on each side leaves the icon 52% of the button, about 50 units at size
        // 96. The insets are fixed numbers worked out here, so they do not scale if the button is
        // resized later.
        Icon(rt.Transform, "Icon", icon).GetRectTransform().Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        return b;
    }

    /// <summary>A round hold button for the HUD, with an icon and an optional caption under it, held by a key too.</summary>
    public static HoldButton HoldButton(Transform parent, string name, IconShape icon, string? caption = null, Key key = Key.None, float size = 150f)
    {
        var rt = Element(parent, name, new Vector2(size, size));
        var b = rt.Entity.AddComponent<HoldButton>();
        b.TargetGraphic = Background(rt.Entity, ImageShape.Circle);
        b.Colors = UITheme.HoldColors;
        b.Key = key;
        // At size 150 without a caption, every inset is 39 and the icon is 72 square. With one,
        // the side insets are 30 and the other two 51 and 21, giving a 90 by 78 icon moved off
        // centre to make room for the text.
        float inset = size * (caption is null ? 0.26f : 0.2f);
        Icon(rt.Transform, "Icon", icon).GetRectTransform().Stretch(inset, caption is null ? inset : size * 0.34f, inset, caption is null ? inset : size * 0.14f);
        if (caption is not null)
        {
            var l = Label(rt.Transform, "Label", caption, UITheme.SmallText, TextAnchor.MiddleCenter, bold: true);
            l.Wrap = false;
            l.Overflow = TextOverflow.Shrink;
            l.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, size * 0.1f), new Vector2(size * 0.8f, size * 0.26f));
        }
        return b;
    }

    /// <summary>A switch (pill track and knob) with an optional label to its left.</summary>
    public static Toggle Toggle(Transform parent, string name, string? label = null, bool isOn = false)
    {
        // The bare switch needs 104 for the track plus its 4 offset, which fits in 110. With a
        // label the row is 440 wide and the label's right inset of 124 keeps it 16 clear of the
        // track.
        var rt = Element(parent, name, new Vector2(label is null ? 110f : 440f, 80f));
        // An invisible image covers the whole row, so the control has a graphic under the label
        // and the gaps, not just under the track.
        var hit = rt.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;
        var t = rt.Entity.AddComponent<Toggle>();
        var track = Image(rt.Transform, "Track", UITheme.Track, ImageShape.Pill);
        track.GetRectTransform().Place(RectTransform.Right, new Vector2(-4f, 0f), new Vector2(104f, 56f));
        track.OutlineColor = UITheme.ButtonOutline;
        track.OutlineWidth = 2f;
        var knob = Image(track.Transform, "Knob", UITheme.Knob, ImageShape.Circle);
        knob.GetRectTransform().SizeDelta = new Vector2(44f, 44f);
        t.Track = track;
        t.Knob = knob.GetRectTransform();
        t.TargetGraphic = track;
        // Values above 1 work as factors on the track's own colour: 1.12 brightens, 0.85 darkens
        // and white leaves it alone.
        t.Colors = new ColorBlock(Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.85f, 0.85f, 0.85f), Color.White, Color.White);
        if (label is not null)
        {
            var l = Label(rt.Transform, "Label", label);
            l.Wrap = false;
            l.Overflow = TextOverflow.Shrink;
            l.GetRectTransform().Stretch(0f, 0f, 124f, 0f);
        }
        // Set last, when Track and Knob are already assigned, so the starting state has parts to
        // show on.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: a pill track, an accent fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = Element(parent, name, new Vector2(520f, 64f));
        var hit = rt.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;
        var s = rt.Entity.AddComponent<Slider>();
        const float knob = 52f;
        var track = Image(rt.Transform, "Track", UITheme.Track, ImageShape.Pill);
        var trt = track.GetRectTransform();
        // Stretch sets the side insets, then the next two lines replace its vertical part with a
        // 14-high strip on the centre line. Calling Stretch after them would undo that. At the
        // default width the track is 520 - 52 = 468.
        trt.Stretch(knob * 0.5f, 0f, knob * 0.5f, 0f);
        trt.AnchorMin = new Vector2(0f, 0.5f); trt.AnchorMax = new Vector2(1f, 0.5f);
        trt.SizeDelta = new Vector2(-knob, 14f);
        var fill = Image(track.Transform, "Fill", UITheme.Accent, ImageShape.Pill);
        // Has the track's horizontal span but the full height. The half-knob insets mean a handle
        // centred on either end just reaches the control's edge.
        var area = Element(rt.Transform, "Handle Area");
        area.Stretch(knob * 0.5f, 0f, knob * 0.5f, 0f);
        var handle = Image(area.Transform, "Handle", UITheme.Knob, ImageShape.Circle);
        handle.GetRectTransform().SizeDelta = new Vector2(knob, knob);
        handle.OutlineColor = new Color(0f, 0f, 0f, 0.25f);
        handle.OutlineWidth = 3f;
        s.FillRect = fill.GetRectTransform();
        s.HandleRect = handle.GetRectTransform();
        s.TrackRect = area;
        s.TargetGraphic = handle;
        s.Colors = new ColorBlock(Color.White, new Color(1f, 0.93f, 0.8f), UITheme.Accent, Color.White, Color.White);
        // The range goes in before the value, so a value of 50 for a 0 to 100 slider is not set
        // while the initial range still applies.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        // Positions the fill and handle now instead of leaving them for a later layout pass.
        s.ApplyLayout();
        return s;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder = "", int characterLimit = 0)
    {
        var rt = Element(parent, name, new Vector2(520f, 84f));
        var f = rt.Entity.AddComponent<InputField>();
        var bg = Background(rt.Entity, ImageShape.Rounded);
        // Replaces the button colour that Background has just set.
        bg.Color = UITheme.Field;
        f.TargetGraphic = bg;
        f.Colors = new ColorBlock(Color.White, new Color(1.4f, 1.4f, 1.5f), new Color(1.4f, 1.4f, 1.5f), new Color(1.6f, 1.6f, 1.8f), Color.White);
        f.CharacterLimit = characterLimit;
        var area = Element(rt.Transform, "Text Area");
        area.Stretch(22f, 6f, 22f, 6f);
        // Text does not wrap, so a long line runs past this area; the mask clips it inside the
        // field's padding.
        area.Entity.AddComponent<RectMask>();
        var ph = Label(area.Transform, "Placeholder", placeholder, UITheme.BodyText, TextAnchor.MiddleLeft, UITheme.TextDim);
        ph.Wrap = false;
        ph.ShadowColor = Color.Clear;
        ph.GetRectTransform().Stretch();
        var text = Label(area.Transform, "Text", "", UITheme.BodyText, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.GetRectTransform().Stretch();
        // Sits on the text's own entity and so shares its rectangle.
        var caret = text.Entity.AddComponent<InputCaret>();
        caret.Field = f;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>A drop-down button with a chevron; the list opens over the canvas when pressed.</summary>
    public static Dropdown Dropdown(Transform parent, string name, params string[] options)
    {
        var rt = Element(parent, name, new Vector2(440f, 84f));
        var d = rt.Entity.AddComponent<Dropdown>();
        d.TargetGraphic = Background(rt.Entity, ImageShape.Rounded);
        d.Transition = ColorTransition.Swap;
        d.Colors = UITheme.ButtonColors;
        var caption = Label(rt.Transform, "Label", "", UITheme.BodyText);
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Shrink;
        caption.GetRectTransform().Stretch(24f, 0f, 76f, 0f);
        var arrow = Icon(rt.Transform, "Arrow", IconShape.ChevronDown);
        arrow.GetRectTransform().Place(RectTransform.Right, new Vector2(-20f, 0f), new Vector2(44f, 44f));
        d.CaptionText = caption;
        // Options are added once CaptionText is assigned, so the control already has a label to
        // write to.
        d.AddOptions(options);
        return d;
    }

    /// <summary>A scroll view with a clipped viewport, a vertical list as its content and a thin position bar.</summary>
    public static ScrollView ScrollView(Transform parent, string name, out RectTransform content)
    {
        var rt = Element(parent, name, new Vector2(520f, 420f));
        var bg = rt.Entity.AddComponent<Image>();
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = UITheme.Radius;
        bg.Color = new Color(0f, 0f, 0f, 0.28f);
        var view = rt.Entity.AddComponent<ScrollView>();
        var viewport = Element(rt.Transform, "Viewport");
        viewport.Stretch(6f, 6f, 14f, 6f);
        viewport.Entity.AddComponent<RectMask>();
        // Gives the viewport a graphic of its own, so the gaps between list items are covered too.
        viewport.Entity.AddComponent<Image>().Color = Color.Clear;
        content = Element(viewport.Transform, "Content");
        // Anchored across the viewport's top edge with the pivot there, so the content follows the
        // viewport's width and grows downwards. Its height starts at zero and is left to the
        // list's FitContent.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        var list = content.Entity.AddComponent<VerticalLayout>();
        list.FitContent = true;
        list.Spacing = 8f;
        list.Padding = new RectOffset(4f);
        // A sibling of the viewport, not a child, so the mask does not clip it. It takes no
        // pointer input, and its zero height is only a start, since the view receives it as
        // VerticalIndicator.
        var bar = Image(rt.Transform, "Scroll Bar", new Color(1f, 1f, 1f, 0.35f), ImageShape.Pill);
        bar.RaycastTarget = false;
        bar.GetRectTransform().SizeDelta = new Vector2(8f, 0f);
        view.Viewport = viewport;
        view.Content = content;
        view.VerticalIndicator = bar.GetRectTransform();
        return view;
    }

    public static ColorPicker ColorPicker(Transform parent, string name)
    {
        var rt = Element(parent, name, new Vector2(560f, 320f));
        return rt.Entity.AddComponent<ColorPicker>();
    }

    /// <summary>A small label that counts frames per second.</summary>
    public static FpsCounter FpsCounter(Transform parent, string name)
    {
        // The counter shares the label's entity, so GetRectTransform on the returned component
        // moves the text itself.
        var l = Label(parent, name, "", UITheme.SmallText, TextAnchor.MiddleRight, UITheme.TextDim);
        l.Wrap = false;
        l.GetRectTransform().SizeDelta = new Vector2(220f, 40f);
        return l.Entity.AddComponent<FpsCounter>();
    }
}
