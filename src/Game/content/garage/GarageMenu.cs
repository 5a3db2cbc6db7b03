/*
 * Assembles the garage part of the menu scene in code: the workshop props, two marked standing
 * places, the cameras and both canvas screens. Build is the way in. It puts the shop, workshop and
 * screen-switching components on one "Garage" entity, then hands them to ShopScreen and
 * WorkshopScreen, which attach button listeners to their methods and write the finished widgets
 * back into their fields. The components therefore have to exist before the screens are built. The
 * two list-row templates are made on first use and kept in static fields, so they are checked for
 * a destroyed root before being reused.
 */
using Grau.Game.Content.Models;

namespace Grau.Game.Content.Garage;

/// <summary>
/// The menu's bike shop and workshop: the spots where the display copy stands, the workshop
/// corner of the garage, the two screens, and the offline button's way through the shop.
/// </summary>
public static class GarageMenu
{
    public static readonly Vector3 ShopSpot = new(0f, 0.12f, 0f);
    public const float ShopYaw = 125f;
    /// <summary>
    /// The height clears the lift: its deck tops out at 0.12 and the rails on it at 0.13, so the
    /// bike's origin sits 1 cm above the rails. Corner derives the props' positions from this
    /// point, so moving it moves the lift, bench and lamp too, but a change of Y alone affects just
    /// the bike and the lamp.
    /// </summary>
    public static readonly Vector3 WorkshopSpot = new(-4.4f, 0.14f, 4.2f);
    public const float WorkshopYaw = 70f;
    /// <summary>The workshop camera's first heading: the bike's right side from a little ahead.</summary>
    public const float WorkshopHeading = -65f;

    /// <summary>
    /// Builds the garage into the menu scene. <paramref name="offline"/> now opens the shop (whose
    /// play button starts offline play); the shop covers <paramref name="covered"/> while it is open.
    /// </summary>
    public static GarageScreens Build(Button offline, IEnumerable<Entity> covered)
    {
        // The props need nothing from the components below, while the two spots must be ready to
        // be assigned to the system.
        Corner();
        var idle = Spot("Shop Spot", ShopSpot, ShopYaw);
        var work = Spot("Workshop Spot", WorkshopSpot, WorkshopYaw);

        var canvas = UIFactory.Canvas("Garage UI", 5);
        var root = canvas.Transform;
        var holder = new Entity("Garage");
        var system = holder.AddComponent<OficinaSystem>();
        system.idlePlace = idle;
        system.oficinaPlace = work;
        system.freelook = Cameras();
        var shop = holder.AddComponent<escolarveiculos>();
        var screens = holder.AddComponent<GarageScreens>();
        screens.shop = shop;
        // The sequence is copied here, so entities added to the caller's collection later are not
        // covered.
        screens.menuItems.AddRange(covered);
        // Names and shop.bikes both come from GarageCatalogue.Entries in the same order, so one
        // index serves both lists: index 1 is "Serra 250" in each.
        screens.names.AddRange(GarageCatalogue.Entries.Select(e => e.DisplayName));

        // Runs after shop, screens and system are created, because the buttons bind directly to
        // methods on those instances.
        var shopScreen = ShopScreen(root, shop, screens, system);
        system.SelectMotosCanvas = shopScreen;
        screens.shopScreen = shopScreen;
        system.oficinaCanvas = WorkshopScreen(root, system);

        // Clears whatever the button did before; otherwise one click would run the earlier action
        // as well as open the shop. Listeners added to it before Build are lost.
        offline.OnClick.RemoveAllListeners();
        offline.OnClick.AddListener(screens.OpenShop);
        return screens;
    }

    /// <summary>
    /// The menu camera shows the shop's fixed view, and the workshop's orbit while that is on:
    /// the orbit's higher priority wins while it is enabled, and the camera blends back when it is not.
    /// </summary>
    static FreeLookCamera Cameras()
    {
        // A missing main camera is tolerated: the virtual cameras are still made, with a 40 degree
        // lens clipped at 0.1 and 200. When there is one, its own lens is copied so switching
        // views does not change the zoom.
        var main = Entity.FindWithTag("MainCamera");
        var cam = main?.GetComponent<Camera>();
        var lens = cam is null ? new LensSettings(40f, 0.1f, 200f) : new LensSettings(cam.FieldOfView, cam.NearClip, cam.FarClip);
        // An existing brain is left alone, including its blend time; the 0.6 blend applies just to
        // one added here.
        if (main is not null && main.GetComponent<CameraBrain>() is null) main.AddComponent<CameraBrain>().DefaultBlend = 0.6f;
        var shopView = new Entity("Shop View").AddComponent<VirtualCamera>();
        // Copies the pose the camera has at this moment, so the menu camera must already be placed
        // when Build is called. The shop view then holds that same picture.
        if (main is not null) shopView.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        shopView.Priority = 10;
        shopView.Lens = lens;
        var orbit = new Entity("Workshop Camera").AddComponent<FreeLookCamera>();
        orbit.Priority = 20;
        orbit.Lens = lens;
        orbit.MiddleRig = new Orbit(1.1f, 4.2f);
        orbit.TopRig = new Orbit(2.4f, 3.2f);
        orbit.BottomRig = new Orbit(0.3f, 3.8f);
        // the player turns it; it never swings back behind the bike on its own
        orbit.Recentering = new AxisRecentering(false, 1f, 2f);
        orbit.XAxis.Value = WorkshopHeading;
        orbit.FollowDamping = 0.2f;
        // Starts off, since with priority 20 against the shop view's 10 it would take the picture
        // as soon as the menu opens.
        orbit.Enabled = false;
        return orbit;
    }

    /// <summary>
    /// Makes an empty entity as a marker. The pose is in world space and turns about the vertical
    /// axis alone, with yaw in degrees.
    /// </summary>
    static Transform Spot(string name, Vector3 at, float yaw)
    {
        var e = new Entity(name);
        e.Transform.SetPositionAndRotation(at, Q.Euler(0f, yaw, 0f));
        return e.Transform;
    }

    // ---------------- the workshop corner ----------------

    static void Corner()
    {
        // Box centres are given in world coordinates, so the geometry is placed by its vertices.
        // The lift is 0.12 high and centred at 0.06, which rests it on the floor at zero.
        var lift = new MeshBuilder();
        lift.RoundedBox(new Vector3(WorkshopSpot.X, 0.06f, WorkshopSpot.Z), new Vector3(2.7f, 0.12f, 1.3f), 0.03f, 2);
        Static("Workshop Lift", lift, new Material("Lift") { Color = new Color(0.24f, 0.26f, 0.3f), Smoothness = 0.45f, Metallic = 0.4f });
        var rails = new MeshBuilder();
        // Centred at 0.125 and 0.01 thick, so the strip spans 0.12 to 0.13 and lies exactly on the
        // lift's deck.
        rails.Box(new Vector3(WorkshopSpot.X, 0.125f, WorkshopSpot.Z), new Vector3(2.5f, 0.01f, 0.2f));
        var bench = new MeshBuilder();
        // Bench centre, behind and to one side of the lift: -4.4 - 2.4 = -6.8 and 4.2 + 2.6 = 6.8.
        float bx = WorkshopSpot.X - 2.4f, bz = WorkshopSpot.Z + 2.6f;
        bench.Box(new Vector3(bx, 0.45f, bz), new Vector3(1.8f, 0.9f, 0.7f));
        // The upright board starts at height 1.0, just above the 0.9 bench top, and its front face
        // is at bz + 0.27.
        bench.Box(new Vector3(bx, 1.6f, bz + 0.3f), new Vector3(1.8f, 1.2f, 0.06f));
        // Five upright bars spread evenly from -0.7 to +0.7 about the bench centre. Their backs
        // reach bz + 0.26, leaving 1 cm to the board so the faces do not flicker against each
        // other.
        for (int i = 0; i < 5; i++)
            bench.Box(new Vector3(bx - 0.7f + i * 0.35f, 1.75f, bz + 0.24f), new Vector3(0.05f, 0.35f, 0.04f));
        Static("Workshop Rails", rails, new Material("Lift Rails") { Color = new Color(0.95f, 0.7f, 0.1f), Smoothness = 0.3f });
        Static("Workshop Bench", bench, new Material("Bench") { Color = new Color(0.55f, 0.1f, 0.09f), Smoothness = 0.4f });

        var lamp = new Entity("Workshop Lamp");
        var l = lamp.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.95f, 0.86f);
        l.Intensity = 1.4f;
        l.Range = 8f;
        // Works out at (-3.9, 2.94, 3.4), above the lift. The bench is roughly 5 units away,
        // inside the range of 8.
        lamp.Transform.Position = WorkshopSpot + new Vector3(0.5f, 2.8f, -0.8f);
    }

    /// <summary>
    /// Short local name for the menu scene's own helper, so the garage props are made the same way
    /// as the rest of that scene.
    /// </summary>
    static void Static(string name, MeshBuilder b, Material m) => Levels.MenuScene.Static(name, b, m);

    // ---------------- the bike shop ----------------

    static Entity ShopScreen(Transform root, escolarveiculos shop, GarageScreens screens, OficinaSystem system)
    {
        // Builds the shop widgets under one stretched element, so showing or hiding the returned
        // entity switches the whole screen. It also fills fields of shop and screens as it goes,
        // and returns the screen still active.
        var screen = UIFactory.Element(root, "Bike Shop");
        screen.Stretch();
        var s = screen.Transform;

        var caption = UIFactory.Label(s, "Caption", "LOJA DE MOTOS", UITheme.SmallText, TextAnchor.MiddleCenter, UITheme.TextDim, bold: true);
        caption.GetRectTransform().Place(RectTransform.Top, new Vector2(0f, -36f), new Vector2(600f, 40f));
        var name = UIFactory.Label(s, "Bike Name", "", UITheme.TitleText * 1.3f, TextAnchor.MiddleCenter, bold: true);
        name.Wrap = false;
        name.GetRectTransform().Place(RectTransform.Top, new Vector2(0f, -80f), new Vector2(900f, 90f));
        screens.bikeName = name;
        var tag = UIFactory.Image(s, "Chosen", UITheme.AccentSoft, ImageShape.Pill);
        // The tag is decoration and must not catch clicks meant for what lies beneath it.
        tag.RaycastTarget = false;
        tag.GetRectTransform().Place(RectTransform.Top, new Vector2(0f, -182f), new Vector2(240f, 50f));
        var tagText = UIFactory.Label(tag.Transform, "Text", "SUA MOTO", UITheme.SmallText, TextAnchor.MiddleCenter, new Color(0.08f, 0.06f, 0.04f), bold: true);
        tagText.ShadowColor = Color.Clear;
        tagText.GetRectTransform().Stretch();
        screens.chosenTag = tag.Entity;

        PointsHud.MoneyLabel(s, "Money").Place(RectTransform.TopRight, new Vector2(-40f, -40f), new Vector2(400f, 90f));

        var prev = UIFactory.IconButton(s, "Previous", IconShape.ChevronLeft, 120f);
        prev.GetRectTransform().Place(RectTransform.Left, new Vector2(48f, 40f), new Vector2(120f, 120f));
        // The step is bound when the listener is added: -1 here and +1 for the next button, so
        // both arrows share one method.
        prev.OnClick.AddListener(shop.MoveIndex, -1);
        var next = UIFactory.IconButton(s, "Next", IconShape.ChevronRight, 120f);
        next.GetRectTransform().Place(RectTransform.Right, new Vector2(-48f, 40f), new Vector2(120f, 120f));
        next.OnClick.AddListener(shop.MoveIndex, 1);

        var back = UIFactory.Button(s, "Back", "Voltar", IconShape.ArrowLeft);
        back.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(40f, 72f), new Vector2(300f, 100f));
        back.OnClick.AddListener(screens.CloseShop);
        var workshop = UIFactory.Button(s, "Workshop", "Oficina", IconShape.Wrench);
        workshop.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(364f, 72f), new Vector2(320f, 100f));
        workshop.OnClick.AddListener(system.EnterOficina);

        var select = UIFactory.Button(s, "Select", "Escolher", IconShape.Check);
        select.GetRectTransform().Place(RectTransform.Bottom, new Vector2(60f, 72f), new Vector2(400f, 100f));
        select.OnClick.AddListener(shop.Select);
        // Select and Buy occupy the same rectangle, so the shop is given both entities and has to
        // show one at a time.
        shop.SelectBtn = select.Entity;
        var buy = UIFactory.Button(s, "Buy", "", IconShape.Cart);
        buy.GetRectTransform().Place(RectTransform.Bottom, new Vector2(60f, 72f), new Vector2(400f, 100f));
        buy.Colors = new ColorBlock(new Color(0.12f, 0.42f, 0.2f, 0.85f), new Color(0.16f, 0.52f, 0.26f, 0.9f), UITheme.AccentSoft, new Color(0.16f, 0.52f, 0.26f, 0.9f), UITheme.Button);
        buy.OnClick.AddListener(shop.UnlockMoto);
        shop.UnlockBtn = buy.Entity;
        // Takes the first label found under the button, whose caption was left empty for the
        // price. Adding another label ahead of it would redirect the price text.
        shop.costText = buy.Entity.GetComponentInChildren<Label>();

        var play = UIFactory.Button(s, "Play", "Jogar", IconShape.Play);
        play.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-40f, 72f), new Vector2(340f, 100f));
        play.Colors = new ColorBlock(UITheme.AccentSoft, UITheme.Accent, new Color(1f, 0.75f, 0.35f), UITheme.Accent, UITheme.Button);
        // The accent background is bright, so the label and icon are darkened when the button has
        // them.
        if (play.GetComponentInChildren<Label>() is { } pl) pl.Color = new Color(0.1f, 0.07f, 0.03f);
        if (play.GetComponentInChildren<Icon>() is { } pi) pi.Color = new Color(0.1f, 0.07f, 0.03f);
        play.OnClick.AddListener(shop.PlayGame);

        // Filled last so that follow panels become later siblings than the buttons they overlap.
        // The callback runs for entries with NeedToUnlock set, at present the Raio; the others get
        // a null panel.
        shop.bikes = GarageCatalogue.Bikes(e => FollowPanel(s, e));
        return screen.Entity;
    }

    /// <summary>The panel of a bike that a followed link unlocks.</summary>
    static Entity FollowPanel(Transform s, CatalogueEntry e)
    {
        // Placed over the Select and Buy position and wide enough to cover both. The entity
        // becomes the bike's PanelSelected and starts hidden.
        var panel = UIFactory.Panel(s, "Follow " + e.Bike.Name);
        panel.GetRectTransform().Place(RectTransform.Bottom, new Vector2(60f, 60f), new Vector2(760f, 124f));
        var text = UIFactory.Label(panel.Transform, "Text", $"Siga a Grau para liberar a {e.DisplayName}", UITheme.BodyText);
        text.Overflow = TextOverflow.Shrink;
        // The 300 inset keeps the text off the button, which takes 260 plus a 20 margin, leaving a
        // gap of 20.
        text.GetRectTransform().Stretch(28f, 8f, 300f, 8f);
        var follow = UIFactory.Button(panel.Transform, "Follow", "Seguir", IconShape.Star);
        follow.GetRectTransform().Place(RectTransform.Right, new Vector2(-20f, 0f), new Vector2(260f, 88f));
        var link = follow.Entity.AddComponent<Link>();
        // The address is read when the panel is built, so a later change to FollowLink does not
        // reach existing panels.
        link.LinkToOpen = GarageCatalogue.FollowLink;
        follow.OnClick.AddListener(link.UnlockMoto);
        panel.Entity.SetActive(false);
        return panel.Entity;
    }

    // ---------------- the workshop ----------------

    static Entity WorkshopScreen(Transform root, OficinaSystem system)
    {
        // Builds the list on the left and the colour panel on the right, with the components that
        // drive them, and links those to the system's buttons.
        var screen = UIFactory.Element(root, "Workshop");
        screen.Stretch();
        var w = screen.Transform;
        // the free screen turns the camera round the bike
        var drag = UIFactory.Image(w, "Turn Area", Color.Clear);
        // Transparent but still hit by the pointer. It is created first so the panels added
        // afterwards lie above it and keep their own clicks and drags.
        drag.GetRectTransform().Stretch();
        drag.Entity.AddComponent<DragCamera>().isOnPlay = false;

        var list = UIFactory.Panel(w, "Parts Panel");
        list.GetRectTransform().Place(RectTransform.Left, RectTransform.Left, new Vector2(40f, 0f), new Vector2(520f, 900f));
        var heading = UIFactory.Label(list.Transform, "Heading", "Oficina", UITheme.TitleText, bold: true);
        heading.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(28f, -20f), new Vector2(460f, 76f));
        var hint = UIFactory.Label(list.Transform, "Hint", "Escolha uma peça e pinte", UITheme.SmallText, color: UITheme.TextDim);
        hint.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(30f, -96f), new Vector2(460f, 36f));
        var view = UIFactory.ScrollView(list.Transform, "Contents", out var content);
        // The 140 and 150 insets keep the scrolling rows clear of the hint, which ends 132 below
        // the top, and of the buttons, which reach 120 above the bottom.
        view.GetRectTransform().Stretch(20f, 140f, 20f, 150f);

        var menu = screen.Entity.AddComponent<OficinaMenu>();
        menu.ContentsPanel = content.Transform;
        menu.categoriaPrefab = CategoryButton;
        menu.PiecePrefab = PieceButton;

        var ret = UIFactory.Button(list.Transform, "Return", "Voltar", IconShape.ArrowLeft);
        ret.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(20f, 24f), new Vector2(230f, 96f));
        ret.OnClick.AddListener(system.Return);
        var save = UIFactory.Button(list.Transform, "Save", "Salvar", IconShape.Check);
        save.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-20f, 24f), new Vector2(230f, 96f));
        save.OnClick.AddListener(system.SaveAll);
        // The menu and the system both hold the return button, so a change to how it is shown has
        // to consider both.
        menu.ReturnBtn = ret.Entity;
        system.ReturnBtn = ret.Entity;
        system.SaveAllBtn = save.Entity;

        var colours = UIFactory.Panel(w, "Colour Selector");
        colours.GetRectTransform().Place(RectTransform.Right, RectTransform.Right, new Vector2(-40f, 0f), new Vector2(660f, 560f));
        var ch = colours.Transform;
        var cap = UIFactory.Label(ch, "Caption", "Cor", UITheme.LargeText, bold: true);
        cap.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(28f, -20f), new Vector2(200f, 60f));
        // Option order matters: index 0 is the primary colour and 1 the secondary, the same order
        // BikeWorkshop describes for a part's materials.
        var slots = UIFactory.Dropdown(ch, "Slot", ModPiece.PrimaryName, ModPiece.SecondaryName);
        slots.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-28f, -16f), new Vector2(380f, 80f));
        var selector = slots.Entity.AddComponent<OficinaDropdownController>();
        selector.dropdown = slots;
        slots.OnValueChanged.AddListener(selector.SelectMaterial);
        var picker = UIFactory.ColorPicker(ch, "Picker");
        picker.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, 28f), new Vector2(600f, 400f));
        var bridge = picker.Entity.AddComponent<OficinaColorPickerController>();
        picker.OnColorChanged.AddListener(bridge.ChangeColorFalse);
        menu.ColorSelector = colours.Entity;

        // Hidden once everything is wired; the system receives the entity as oficinaCanvas.
        screen.Entity.SetActive(false);
        return screen.Entity;
    }

    /// <summary>
    /// Static, so they can outlive the menu scene while the entities inside them do not.
    /// </summary>
    static Template? categoryButton, pieceButton;

    /// <summary>One category of the workshop list: a label and the category it opens.</summary>
    public static Template CategoryButton
    {
        get
        {
            // The null test covers first use and Exists covers a root destroyed since, for
            // instance with its scene. Either case builds a fresh template.
            if (categoryButton is not null && categoryButton.Root.Exists()) return categoryButton;
            categoryButton = Template.Create("CategoryButton", root =>
            {
                // The label is discarded because it stays reachable as the row's first child.
                var (button, _) = ListButton(root, IconShape.Wrench);
                var holder = root.AddComponent<CategoryHolder>();
                button.OnClick.AddListener(holder.GetPieces);
            });
            return categoryButton;
        }
    }

    /// <summary>One part of the workshop list: a label, its picture in the second child, and the part it shows.</summary>
    public static Template PieceButton
    {
        get
        {
            if (pieceButton is not null && pieceButton.Root.Exists()) return pieceButton;
            pieceButton = Template.Create("PieceButton", root =>
            {
                var (button, _) = ListButton(root, IconShape.Paint);
                var picture = UIFactory.Image(root.Transform, "Picture", Color.White);
                picture.RaycastTarget = false;
                picture.PreserveAspect = true;
                picture.GetRectTransform().Place(RectTransform.Right, new Vector2(-16f, 0f), new Vector2(64f, 64f));
                picture.Entity.SetActive(false);
                // The picture is created third, after the label at 0 and the icon at 1. Moving it
                // to 1 gives label, picture, icon, which is the order the row's readers rely on.
                picture.Transform.SetSiblingIndex(1);
                var holder = root.AddComponent<PieceHolder>();
                button.OnClick.AddListener(holder.SetPiece);
            });
            return pieceButton;
        }
    }

    /// <summary>A list row: the label as the first child, then an icon.</summary>
    static (Button, Label) ListButton(Entity root, IconShape icon)
    {
        // Shared base of both templates. The height of 88 is set as size and as preferred height,
        // so a row measures the same with or without a layout group.
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(460f, 88f);
        root.AddComponent<LayoutElement>().PreferredHeight = 88f;
        var bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.Rounded;
        bg.CornerRadius = UITheme.Radius;
        bg.Color = UITheme.Button;
        bg.OutlineColor = UITheme.ButtonOutline;
        bg.OutlineWidth = 2f;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Transition = ColorTransition.Swap;
        button.Colors = UITheme.ButtonColors;
        var label = UIFactory.Label(root.Transform, "Label", "", UITheme.BodyText, bold: true);
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        // Leaves 276 of the 460 width for text: 88 clears the icon, which ends at 72, and 96
        // clears the 64 wide picture with its 16 margin.
        label.GetRectTransform().Stretch(88f, 0f, 96f, 0f);
        var ic = UIFactory.Icon(root.Transform, "Icon", icon);
        ic.GetRectTransform().Place(RectTransform.Left, new Vector2(24f, 0f), new Vector2(48f, 48f));
        return (button, label);
    }
}
