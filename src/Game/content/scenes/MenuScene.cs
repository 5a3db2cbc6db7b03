/*
 * Builds the menu scene in code: scenery first, then one canvas whose panels and buttons are made
 * through UIFactory and wired by hand to the components that do the work. Build calls a helper for
 * each screen, and each helper fills in the fields of its component, hooks up the clicks and hands
 * back what a later step needs. MainMenu and MultiplayerManager are therefore complete only once
 * Build has run to its end. List rows and map tiles are templates kept in static fields, so later
 * builds reuse them while their root still exists. Scenery made through Static has to exist before
 * the batching step that closes Build.
 */
using Grau.Game.Content.Models;

namespace Grau.Game.Content.Levels;

/// <summary>
/// The menu (built under the names "Menu" and "0_Menu"): the bike shop with the chosen bike on
/// display, the workshop, the start-up sign-in and what's new, offline play, the multiplayer menu, the player's name, and
/// the ranking screens.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const string AltName = "0_Menu";

    public static void Build(Scene scene)
    {
        Showroom(scene);
        var startup = new Entity("Start-up");
        startup.AddComponent<Initialize>();
        // Made before the what's new screen because that screen's button is bound to this
        // component. The finished modal then goes back into its NovidadesBackgrounds list near the
        // end of Build.
        var news = startup.AddComponent<WhatsNewConfig>();

        var canvas = UIFactory.Canvas("Menu UI", 10);
        var root = canvas.Transform;
        // The menu component starts without its references. Build sets mainButtons, and
        // MultiplayerPanel sets multiplayerPanel and multiplayer, so neither step can be dropped
        // without leaving it incomplete.
        var menu = canvas.Entity.AddComponent<MainMenu>();

        var title = UIFactory.Label(root, "Title", "GRAU", 120f, TextAnchor.MiddleLeft, bold: true);
        title.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(64f, -40f), new Vector2(600f, 140f));
        var subtitle = UIFactory.Label(root, "Subtitle", "Empina, manobra e corre pela cidade", UITheme.BodyText, color: UITheme.TextDim);
        subtitle.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(68f, -170f), new Vector2(800f, 50f));
        var version = UIFactory.Label(root, "Version", "v" + App.Version, UITheme.SmallText, TextAnchor.MiddleRight, UITheme.TextDim);
        version.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-32f, 20f), new Vector2(300f, 40f));

        // ---- the main buttons, on the right ----
        var buttons = UIFactory.Element(root, "Main Buttons", new Vector2(460f, 560f));
        buttons.Place(RectTransform.Right, new Vector2(-80f, 40f), new Vector2(460f, 560f));
        var column = buttons.Entity.AddComponent<VerticalLayout>();
        // Four buttons of 112 and three gaps of 22 need 448 + 66 = 514 units, which fits the 560
        // of the column. A fifth button would need 648, so the column would have to grow or the
        // heights shrink.
        column.Spacing = 22f;
        menu.mainButtons = buttons.Entity;
        var offline = MenuButton(buttons.Transform, "Offline", "Jogar offline", IconShape.Play);
        offline.OnClick.AddListener(menu.PlayOffline);
        var online = MenuButton(buttons.Transform, "Multiplayer", "Multiplayer", IconShape.People);
        online.OnClick.AddListener(menu.OpenMultiplayer);
        // The plaza has its own component on the canvas entity, and its button calls that directly
        // instead of going through MainMenu as the offline and multiplayer buttons do.
        var house = canvas.Entity.AddComponent<jointhause>();
        var plaza = MenuButton(buttons.Transform, "Praça", "Praça", IconShape.Home);
        plaza.OnClick.AddListener(house.PlayGameCasa);
        // No listener is added here. The button is passed to Ranking, which binds it once the
        // ranking component and its two modals are ready.
        var rankButton = MenuButton(buttons.Transform, "Ranking", "Ranking", IconShape.Trophy);

        // ---- the player's name, bottom left ----
        var namePanel = UIFactory.Panel(root, "Player Name");
        namePanel.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(48f, 48f), new Vector2(720f, 190f));
        var nameCaption = UIFactory.Label(namePanel.Transform, "Caption", "Seu nome", UITheme.SmallText, color: UITheme.TextDim);
        nameCaption.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(24f, -12f), new Vector2(400f, 40f));
        // The field's limit comes from NameSelect.MaxLength, while the warning below spells out
        // its range as plain text. Changing the constant does not change that sentence, so edit
        // both together.
        var nameField = UIFactory.InputField(namePanel.Transform, "Name", "Guest", NameSelect.MaxLength);
        nameField.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(24f, 24f), new Vector2(520f, 84f));
        var save = UIFactory.IconButton(namePanel.Transform, "Save", IconShape.Check, 84f);
        save.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-24f, 24f), new Vector2(84f, 84f));
        var names = namePanel.Entity.AddComponent<NameSelect>();
        names.name = nameField;
        names.warning = Warning(namePanel.Transform, "Warning", "O nome tem de 2 a 32 letras.", new Vector2(24f, 120f)).Entity;
        names.warning.SetActive(false);
        save.OnClick.AddListener(names.SaveName);
        // Submitting the field and pressing the tick button run the same SaveName, so a rule added
        // there covers both ways of saving.
        nameField.OnSubmit.AddListener(names.SaveName);

        var multiplayer = MultiplayerPanel(root, menu);
        var notice = Notice(root);
        // The notice is built after the multiplayer panel, so the manager gets its reference here
        // and not inside MultiplayerPanel.
        multiplayer.notice = notice;
        Ranking(root, canvas.Entity, rankButton);
        news.NovidadesBackgrounds.Add(WhatsNew(root, news));
        // the offline button goes through the bike shop, which covers the menu while it is open
        Garage.GarageMenu.Build(offline, [title.Entity, subtitle.Entity, buttons.Entity, namePanel.Entity]);
        // Batching comes last so that it finds the showroom's static pieces and any that the bike
        // shop's build adds. A static piece created after this call would be left out of the
        // merge.
        StaticBatcher.Combine(scene);
    }

    // ---------------- the bike on display ----------------

    static void Showroom(Scene scene)
    {
        Scenery.Sky(scene, new Color(0.1f, 0.12f, 0.18f), new Color(0.3f, 0.26f, 0.24f), new Color(0.42f, 0.42f, 0.46f));
        Scenery.Sun(new Color(1f, 0.93f, 0.84f), 1.15f, 52f, -30f);
        var warm = new Entity("Warm Light");
        var wl = warm.AddComponent<Light>();
        wl.Type = LightType.Point;
        wl.Color = UITheme.Accent;
        wl.Intensity = 1.6f;
        wl.Range = 9f;
        // About 3.65 units from the centre of the stage, well inside the range of 9, so the
        // coloured light reaches the bike. Moving the light away or cutting its range can lose
        // that glow.
        warm.Transform.Position = new Vector3(-2.5f, 2.2f, -1.5f);

        var floor = new MeshBuilder();
        floor.Plane(Vector3.Zero, 60f, 60f, 4, 4, 1f);
        Static("Floor", floor, Palette.Concrete);
        var stage = new MeshBuilder();
        // The centre is at 0.06, half the 0.12 height, so the stage rests on the floor and its top
        // is at 0.12. A display bike has to stand at that height to touch it; change the height
        // and the centre together.
        stage.Cylinder(new Vector3(0f, 0.06f, 0f), 1.7f, 0.12f, 48);
        Static("Stage", stage, Palette.DarkMetal);
        var wall = new MeshBuilder();
        // The walls are 8 high and centred at 4, so they start at floor level. This back wall is
        // 0.4 thick around z = 9, which puts its inner face at z = 8.8, the plane the stripe is
        // fitted to.
        wall.Box(new Vector3(0f, 4f, 9f), new Vector3(40f, 8f, 0.4f));
        wall.Box(new Vector3(-12f, 4f, 0f), new Vector3(0.4f, 8f, 30f));
        Static("Walls", wall, new Material("Garage Wall") { Color = new Color(0.34f, 0.36f, 0.4f), Smoothness = 0.1f });
        var stripe = new MeshBuilder();
        // The stripe runs from z = 8.755 to 8.805, so it stands 0.045 out from the wall face at
        // 8.8 and sinks 0.005 into it. That keeps its front off the wall's plane, where the two
        // surfaces would flicker, and leaves no gap behind it.
        stripe.Box(new Vector3(0f, 1.2f, 8.78f), new Vector3(40f, 0.25f, 0.05f));
        Static("Stripe", stripe, Palette.GlowLamp);

        // the bike shop puts its display copy on the stage

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.FarClip = 200f;
        camera.Transform.Position = new Vector3(2.6f, 1.8f, -6.4f);
        // The aim point is 1.3 units to the side of the stage centre, so the bike appears off the
        // middle of the picture instead of behind the centre of the menu.
        camera.Transform.LookAt(new Vector3(1.3f, 0.7f, 0f));
    }

    /// <summary>A static piece of the menu's scenery, merged with the rest at the end of the build.</summary>
    internal static void Static(string name, MeshBuilder b, Material m)
    {
        // The transform is left at its default, so the coordinates given to the MeshBuilder are
        // already world positions. The IsStatic flag marks the entity for the merge.
        var e = new Entity(name) { IsStatic = true };
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMesh = b.ToMesh(name);
        r.SharedMaterial = m;
    }

    // ---------------- building blocks ----------------

    static Button MenuButton(Transform parent, string name, string text, IconShape icon)
    {
        var b = UIFactory.Button(parent, name, text, icon);
        b.Entity.AddComponent<LayoutElement>().PreferredHeight = 112f;
        return b;
    }

    /// <summary>
    /// Returns the label still visible; the caller hides it until it is needed. The text stays on
    /// one line and shrinks to fit 600 units, so a longer message gets smaller instead of wrapping
    /// over the field.
    /// </summary>
    static Label Warning(Transform parent, string name, string text, Vector2 at)
    {
        var l = UIFactory.Label(parent, name, text, UITheme.SmallText, color: UITheme.Danger);
        l.Wrap = false;
        l.Overflow = TextOverflow.Shrink;
        l.GetRectTransform().Place(RectTransform.BottomLeft, at, new Vector2(600f, 36f));
        return l;
    }

    /// <summary>
    /// The text doubles as the entity's name. The label is returned so that a caller can restyle
    /// it, as the host form does when it swaps the dim colour for the normal one on its heading.
    /// </summary>
    static Label Caption(Transform parent, string text, Vector2 at, float width = 500f)
    {
        var l = UIFactory.Label(parent, text, text, UITheme.SmallText, color: UITheme.TextDim);
        l.Wrap = false;
        l.GetRectTransform().Place(RectTransform.TopLeft, at, new Vector2(width, 40f));
        return l;
    }

    /// <summary>A modal panel over the whole screen: a dark backdrop that takes the pointer and a panel in the middle.</summary>
    static (Entity modal, Image panel) Modal(Transform root, string name, Vector2 size)
    {
        var backdrop = UIFactory.Image(root, name, new Color(0f, 0f, 0f, 0.55f));
        backdrop.GetRectTransform().Stretch();
        var panel = UIFactory.Panel(backdrop.Transform, "Panel", new Color(0.07f, 0.09f, 0.13f, 0.96f));
        panel.GetRectTransform().Place(RectTransform.Centre, Vector2.Zero, size);
        // The panel is a child of the backdrop, so switching the returned entity off hides both.
        // It is handed back active, which leaves it to the caller to decide whether the modal
        // starts hidden.
        return (backdrop.Entity, panel);
    }

    // ---------------- the multiplayer menu ----------------

    static MultiplayerManager MultiplayerPanel(Transform root, MainMenu menu)
    {
        var panel = UIFactory.Panel(root, "Multiplayer", new Color(0.05f, 0.07f, 0.1f, 0.97f));
        panel.GetRectTransform().Stretch(48f, 48f, 48f, 48f);
        menu.multiplayerPanel = panel.Entity;
        // on an object that is always on, so the seat clean-up runs when the menu opens
        var m = UIFactory.Element(root, "Multiplayer Manager", Vector2.Zero).Entity.AddComponent<MultiplayerManager>();
        menu.multiplayer = m;
        var p = panel.Transform;

        var heading = UIFactory.Label(p, "Heading", "Multiplayer", UITheme.TitleText, bold: true);
        heading.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -24f), new Vector2(600f, 80f));
        var back = UIFactory.IconButton(p, "Back", IconShape.Close, 84f);
        back.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-28f, -24f), new Vector2(84f, 84f));
        back.OnClick.AddListener(menu.CloseMultiplayer);

        // ---- the room list, left ----
        var search = UIFactory.InputField(p, "Search", "Procurar sala…", 32);
        search.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -130f), new Vector2(720f, 84f));
        // The manager receives the field's text label, not the InputField itself. The room name
        // and the lobby code are passed the same way, so replacing one of these fields means
        // handing over its new TextComponent too.
        m.SearchBar = search.TextComponent;
        var find = UIFactory.IconButton(p, "Find", IconShape.Search, 84f);
        find.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(776f, -130f), new Vector2(84f, 84f));
        find.OnClick.AddListener(m.Refresh);
        // The search button, submitting the field and the refresh button all call the same
        // Refresh. No listener is set for changes to the text, so typing alone does not start a
        // search from here.
        search.OnSubmit.AddListener(m.Refresh);
        var refresh = UIFactory.IconButton(p, "Refresh", IconShape.Refresh, 84f);
        refresh.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(876f, -130f), new Vector2(84f, 84f));
        refresh.OnClick.AddListener(m.Refresh);

        var rooms = UIFactory.ScrollView(p, "Rooms", out var content);
        rooms.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -234f), new Vector2(920f, 600f));
        m.ContentParent = content.Transform;
        m.ServerPanelPrefab = RoomRow;
        // The vertical part of the scroll position is passed on each time it changes, and the
        // horizontal part is dropped. Continue can run many times during one drag.
        rooms.OnValueChanged.AddListener(v => m.Continue(v.Y));

        var joinBtn = UIFactory.Button(p, "Join", "Entrar na sala", IconShape.Play);
        joinBtn.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(40f, 36f), new Vector2(420f, 96f));
        // The component sits on the button's own entity, and the manager's field is set first
        // because the next line binds the click through it. The button starts hidden, but the
        // manager can still reach it through this reference.
        m.joinBtn = joinBtn.Entity.AddComponent<JoinBtn>();
        joinBtn.OnClick.AddListener(m.joinBtn.Join);
        joinBtn.Entity.SetActive(false);

        // ---- host a room, right ----
        var host = UIFactory.Panel(p, "Host");
        host.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-40f, -130f), new Vector2(760f, 640f));
        var h = host.Transform;
        Caption(h, "Criar sala", new Vector2(28f, -16f)).Color = UITheme.Text;
        // The field takes one character fewer than MaxRoomName: with 12 it accepts 11, the number
        // written out in the warning below. That warning is fixed text, so a new limit has to be
        // put there by hand.
        var roomName = UIFactory.InputField(h, "Room Name", "Nome da sala", MultiplayerManager.MaxRoomName - 1);
        roomName.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(28f, -64f), new Vector2(460f, 84f));
        m.ServerName = roomName.TextComponent;
        var bad = UIFactory.Label(h, "Warning", "Use de 1 a 11 letras ou números, sem espaços.", UITheme.SmallText, color: UITheme.Danger);
        bad.Wrap = false;
        bad.Overflow = TextOverflow.Shrink;
        bad.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(28f, -152f), new Vector2(700f, 36f));
        m.warning = bad.Entity;
        bad.Entity.SetActive(false);
        var priv = UIFactory.Toggle(h, "Private", "Privada");
        priv.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-24f, -66f), new Vector2(230f, 80f));
        m.isPrivate = priv;

        Caption(h, "Jogadores", new Vector2(28f, -196f), 200f);
        var amount = UIFactory.Slider(h, "Players", 2f, 10f, 5f);
        amount.WholeNumbers = true;
        amount.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(200f, -190f), new Vector2(420f, 56f));
        // The starting text "5" repeats the slider's starting value, because the listener below
        // writes the label only when the slider changes. Change one and the other must follow.
        var amountText = UIFactory.Label(h, "Player Amount", "5", UITheme.LargeText, TextAnchor.MiddleCenter, bold: true);
        amountText.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-28f, -186f), new Vector2(90f, 60f));
        // The manager is given this label and not the slider, so the text itself is the value it
        // receives. Rounding and the invariant culture keep it to plain digits, such as "7",
        // whatever the device's language.
        amount.OnValueChanged.AddListener(v => amountText.Text = ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        m.PlayerAmount = amountText;

        Caption(h, "Mapa", new Vector2(28f, -262f), 200f);
        var tiles = UIFactory.Element(h, "Maps", new Vector2(704f, 190f));
        tiles.Place(RectTransform.TopLeft, new Vector2(28f, -304f), new Vector2(704f, 190f));
        // Three tiles of 224 and two gaps of 16 make 672 + 32 = 704, exactly the width of this
        // row. A fourth listed map would need 944, so the row or the tiles would have to be
        // resized.
        var row = tiles.Entity.AddComponent<HorizontalLayout>();
        row.Spacing = 16f;
        row.StretchChildren = true;
        // The selector gets its parent, its tile template and the listed maps here, before the
        // manager is given a reference to it. Which maps are offered is decided by MapList.Listed,
        // not by this form.
        var selector = host.Entity.AddComponent<SceneSelector>();
        selector.content = tiles.Transform;
        selector.MultiplayerMapPanelPrefab = MapTile;
        selector.maps.AddRange(MapList.Listed());
        m.SceneSelector = selector;
        var create = UIFactory.Button(h, "Create", "Criar sala", IconShape.Plus);
        create.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-28f, 20f), new Vector2(340f, 84f));
        create.OnClick.AddListener(m.Host);

        // ---- join by code, under the host form ----
        var byCode = UIFactory.Panel(p, "Join By Code");
        byCode.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-40f, 36f), new Vector2(760f, 150f));
        Caption(byCode.Transform, "Entrar com código", new Vector2(28f, -8f));
        var code = UIFactory.InputField(byCode.Transform, "Code", "ABC123", 6);
        code.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(28f, 16f), new Vector2(360f, 84f));
        m.LobbyCode = code.TextComponent;
        var go = UIFactory.Button(byCode.Transform, "Join Code", "Entrar", IconShape.Play);
        go.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-28f, 16f), new Vector2(300f, 84f));
        // Joining by code has no map choice beside it, so the default scene index is bound to the
        // click as a fixed argument. The map picked in the host form above plays no part in it.
        go.OnClick.AddListener(m.JoinWithCode, MapList.DefaultSceneIndex);

        // ---- the notice that this game is older than a listed room ----
        var (old, oldPanel) = Modal(p, "Outdated", new Vector2(900f, 360f));
        var oldText = UIFactory.Label(oldPanel.Transform, "Text", "Há salas numa versão mais nova do jogo. Atualize para jogar com todo mundo.", UITheme.BodyText, TextAnchor.MiddleCenter);
        oldText.GetRectTransform().Stretch(40f, 120f, 40f, 40f);
        var oldOk = UIFactory.Button(oldPanel.Transform, "Ok", "Ok", IconShape.Check);
        oldOk.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, 28f), new Vector2(260f, 84f));
        oldOk.OnClick.AddListener(() => old.SetActive(false));
        old.SetActive(false);
        // This modal hangs under the multiplayer panel, not the canvas root. It can be seen only
        // while that panel is open, and its backdrop covers the panel's area, not the 48-unit
        // margin around it.
        m.DesatualizadoMessage = old;

        panel.Entity.SetActive(false);
        return m;
    }

    /// <summary>
    /// A field can still hold a template whose root has been destroyed, so the getters test Exists
    /// as well as null and build a new one in either case.
    /// </summary>
    static Template? roomRow, mapTile;
    /// <summary>
    /// Kept apart from the row template, so a rebuilt room row reuses the same three pictures
    /// instead of drawing them again.
    /// </summary>
    static Texture2D[]? bands;

    /// <summary>One room of the list.</summary>
    public static Template RoomRow
    {
        get
        {
            if (roomRow is not null && roomRow.Root.Exists()) return roomRow;
            roomRow = Template.Create("RoomRow", root =>
            {
                root.AddComponent<RectTransform>().SizeDelta = new Vector2(880f, 88f);
                root.AddComponent<LayoutElement>().PreferredHeight = 88f;
                var bg = root.AddComponent<Image>();
                bg.Shape = ImageShape.Rounded;
                bg.CornerRadius = UITheme.Radius;
                bg.Color = new Color(0.14f, 0.17f, 0.24f, 0.9f);
                var button = root.AddComponent<Button>();
                button.TargetGraphic = bg;
                button.Transition = ColorTransition.Tint;
                // The tints multiply the background colour: White leaves it as it is, values above
                // 1 brighten it, and the 1.5, 1.2, 0.8 entry pushes it towards orange.
                button.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.25f, 1.3f), new Color(1.5f, 1.2f, 0.8f), Color.White, Color.White);
                var row = root.AddComponent<ServerPanelManager>();
                button.OnClick.AddListener(row.Join);
                var name = UIFactory.Label(root.Transform, "Name", "", UITheme.BodyText, bold: true);
                name.Wrap = false;
                name.Overflow = TextOverflow.Shrink;
                // The name leaves 96 units on the left, past the indicator that ends at 78, and
                // 330 on the right. The player count reaches 170 + 140 = 310 units in from that
                // edge, so a long name shrinks before it can touch it.
                name.GetRectTransform().Stretch(96f, 0f, 330f, 0f);
                row.ServerName = name.Entity;
                var count = UIFactory.Label(root.Transform, "Count", "", UITheme.BodyText, TextAnchor.MiddleRight);
                count.GetRectTransform().Place(RectTransform.Right, new Vector2(-170f, 0f), new Vector2(140f, 60f));
                row.PlayerCount = count.Entity;
                row.Version = UIFactory.Label(root.Transform, "Version", "", UITheme.SmallText, TextAnchor.MiddleRight, UITheme.TextDim);
                row.Version.GetRectTransform().Place(RectTransform.Right, new Vector2(-24f, 0f), new Vector2(140f, 60f));
                var fill = UIFactory.Image(root.Transform, "Indicator", Color.White);
                fill.GetRectTransform().Place(RectTransform.Left, new Vector2(22f, 0f), new Vector2(56f, 56f));
                // The indicator ignores the pointer, so a click on it reaches the row's background
                // and its button.
                fill.RaycastTarget = false;
                var pictures = Bands();
                fill.Picture = pictures[0];
                row.Indicator = fill;
                // The three ranges meet end to end from 0 to 1, leaving no gap: 0.2 lies in the
                // first, 0.5 in the second and 0.7 in the third. If a limit moves, move the
                // neighbouring one with it.
                row.Indicators.Add(new PlayersIndicator(0f, 0.34f, pictures[0]));
                row.Indicators.Add(new PlayersIndicator(0.34f, 0.67f, pictures[1]));
                row.Indicators.Add(new PlayersIndicator(0.67f, 1f, pictures[2]));
            });
            return roomRow;
        }
    }

    /// <summary>Signal bars for a room that is nearly empty, filling up, or nearly full.</summary>
    static Texture2D[] Bands()
    {
        if (bands is not null) return bands;
        var colours = new[] { UITheme.Positive, UITheme.Accent, UITheme.Danger };
        bands = new Texture2D[3];
        const int n = 32;
        for (int k = 0; k < 3; k++)
        {
            var t = new Texture2D(n, n, $"Room Fill {k}") { Repeat = false, Mipmaps = false };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Integer division gives 0 for columns 0 to 10, 1 for 11 to 21 and 2 for 22 to
                    // 31, so the last bar has ten columns, not eleven. The index never reaches 3.
                    int bar = x / 11;                     // three bars, left to right
                    // Each bar fills the first 8 columns of its strip and leaves the rest as a
                    // gap. The heights are 10, 20 and 30 rows for bars 0, 1 and 2, which stays
                    // within the 32 rows of the picture.
                    bool inBar = x % 11 < 8 && y < 10 + bar * 10;
                    // Picture k lights bars 0 to k in its own colour and leaves the others faint
                    // white. With k = 1, pixel (13, 5) is in bar 1 and gets the accent colour,
                    // (24, 5) is in bar 2 and stays faint, and (9, 5) falls in a gap and is clear.
                    t.SetPixel(x, y, inBar ? (bar <= k ? colours[k] : new Color(1f, 1f, 1f, 0.2f)) : Color.Clear);
                }
            t.Apply();
            bands[k] = t;
        }
        return bands;
    }

    /// <summary>One map of the host form: its picture with its name under it.</summary>
    public static Template MapTile
    {
        get
        {
            if (mapTile is not null && mapTile.Root.Exists()) return mapTile;
            mapTile = Template.Create("MapTile", root =>
            {
                root.AddComponent<RectTransform>().SizeDelta = new Vector2(224f, 190f);
                root.AddComponent<LayoutElement>().PreferredWidth = 224f;
                var bg = root.AddComponent<Image>();
                bg.Shape = ImageShape.Rounded;
                bg.CornerRadius = 16f;
                // The resting colour is defined in MultiplayerMapPanel, so change it there to keep
                // the template and that class in agreement.
                bg.Color = MultiplayerMapPanel.Idle;
                bg.OutlineWidth = 4f;
                bg.OutlineColor = UITheme.ButtonOutline;
                var button = root.AddComponent<Button>();
                button.TargetGraphic = bg;
                button.Transition = ColorTransition.Tint;
                button.Colors = new ColorBlock(Color.White, new Color(1.3f, 1.3f, 1.3f), new Color(1.6f, 1.6f, 1.6f), Color.White, Color.White);
                var tile = root.AddComponent<MultiplayerMapPanel>();
                button.OnClick.AddListener(tile.SelectMap);
                var picture = UIFactory.Image(root.Transform, "Picture", Color.White);
                picture.RaycastTarget = false;
                // The 60 units kept free at the bottom hold the name, which starts 12 up and is 44
                // tall, ending at 56. A taller label needs a larger margin here.
                picture.GetRectTransform().Stretch(10f, 60f, 10f, 10f);
                tile.mapIcon = picture;
                tile.mapName = UIFactory.Label(root.Transform, "Name", "", UITheme.SmallText, TextAnchor.MiddleCenter, bold: true);
                tile.mapName.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, 12f), new Vector2(210f, 44f));
            });
            return mapTile;
        }
    }

    // ---------------- notices ----------------

    static ErrorNotice Notice(Transform root)
    {
        var (modal, panel) = Modal(root, "Error", new Vector2(1000f, 420f));
        var n = modal.AddComponent<ErrorNotice>();
        // The field points at the whole modal, backdrop included, not at the inner panel. The
        // component lives on that same entity, so switching it off also switches off the
        // component.
        n.panel = modal;
        n.text = UIFactory.Label(panel.Transform, "Text", "", UITheme.BodyText, TextAnchor.MiddleCenter);
        n.text.Overflow = TextOverflow.Shrink;
        n.text.GetRectTransform().Stretch(40f, 130f, 40f, 40f);
        var ok = UIFactory.Button(panel.Transform, "Ok", "Ok", IconShape.Check);
        ok.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, 30f), new Vector2(260f, 84f));
        ok.OnClick.AddListener(n.Close);
        return n;
    }

    static Entity WhatsNew(Transform root, WhatsNewConfig news)
    {
        var (modal, panel) = Modal(root, "Novidades", new Vector2(1100f, 640f));
        var heading = UIFactory.Label(panel.Transform, "Heading", "Novidades da versão " + App.Version, UITheme.LargeText, TextAnchor.MiddleLeft, bold: true);
        heading.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(44f, -28f), new Vector2(1000f, 70f));
        // The heading picks up App.Version by itself, but these lines are fixed text. A new
        // version keeps showing them until they are rewritten here.
        var body = UIFactory.Label(panel.Transform, "Body",
            "• Jogue online: crie uma sala ou entre pelo código.\n• Três mapas: Cidade, Orla e Praça.\n• Chat, lista de jogadores e nomes sobre as motos.\n• Ranking dos melhores empinadores.",
            UITheme.BodyText, TextAnchor.UpperLeft);
        body.GetRectTransform().Stretch(48f, 140f, 48f, 120f);
        var ok = UIFactory.Button(panel.Transform, "Close", "Bora!", IconShape.Check);
        ok.GetRectTransform().Place(RectTransform.Bottom, new Vector2(0f, 32f), new Vector2(300f, 90f));
        // The bound argument 0 equals this modal's position in NovidadesBackgrounds as Build fills
        // it. Adding another screen ahead of it would shift that position.
        ok.OnClick.AddListener(news.Close, 0);
        modal.SetActive(false);
        return modal;
    }

    // ---------------- the ranking ----------------

    static void Ranking(Transform root, Entity holder, Button open)
    {
        // Both ranking components sit on the canvas entity and not on a modal, so they stay active
        // while the registration and ranking screens are switched off.
        var api = holder.AddComponent<apiGame>();
        var ui = holder.AddComponent<testeApi>();
        ui.api = api;

        var (register, regPanel) = Modal(root, "Ranking Registration", new Vector2(900f, 480f));
        var heading = UIFactory.Label(regPanel.Transform, "Heading", "Entre no ranking", UITheme.LargeText, bold: true);
        heading.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -28f), new Vector2(800f, 64f));
        var hint = UIFactory.Label(regPanel.Transform, "Hint", "Escolha um nick para aparecer no Top 50.", UITheme.BodyText, color: UITheme.TextDim);
        hint.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -100f), new Vector2(820f, 50f));
        ui.nicktxt = UIFactory.InputField(regPanel.Transform, "Nick", "Seu nick", 32);
        ui.nicktxt.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -170f), new Vector2(820f, 84f));
        ui.status = UIFactory.Label(regPanel.Transform, "Status", "", UITheme.SmallText, color: UITheme.Accent);
        ui.status.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -266f), new Vector2(820f, 40f));
        var later = UIFactory.Button(regPanel.Transform, "Later", "Agora não");
        later.GetRectTransform().Place(RectTransform.BottomLeft, new Vector2(40f, 30f), new Vector2(300f, 84f));
        // Declining just hides the registration modal and makes no call to the ranking component,
        // so nothing is recorded here about the choice.
        later.OnClick.AddListener(() => register.SetActive(false));
        var go = UIFactory.Button(regPanel.Transform, "Register", "Registrar", IconShape.Check);
        go.GetRectTransform().Place(RectTransform.BottomRight, new Vector2(-40f, 30f), new Vector2(340f, 84f));
        go.OnClick.AddListener(ui.novoJogador);
        ui.canvasNovoUsuario = register;

        var (board, boardPanel) = Modal(root, "Ranking", new Vector2(900f, 860f));
        var top = UIFactory.Label(boardPanel.Transform, "Heading", "Top 50", UITheme.TitleText, bold: true);
        top.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(40f, -24f), new Vector2(600f, 80f));
        var close = UIFactory.IconButton(boardPanel.Transform, "Close", IconShape.Close, 80f);
        close.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-24f, -24f), new Vector2(80f, 80f));
        close.OnClick.AddListener(ui.fecharRank);
        var list = UIFactory.ScrollView(boardPanel.Transform, "Rows", out var content);
        list.GetRectTransform().Stretch(30f, 30f, 30f, 120f);
        ui.ContentRank = content.Transform;
        ui.jogadorList = RankRow;
        ui.canvasRank = board;
        board.SetActive(false);
        register.SetActive(false);
        // The click goes to the ranking component and not straight to a modal, since it holds
        // references to both the registration screen and the board. It is bound last, when all its
        // fields are set.
        open.OnClick.AddListener(ui.abrirRank);
    }

    static Template? rankRow;

    /// <summary>One ranking row: child 0 position and nick, child 1 points.</summary>
    public static Template RankRow
    {
        get
        {
            if (rankRow is not null && rankRow.Root.Exists()) return rankRow;
            rankRow = Template.Create("RankRow", root =>
            {
                root.AddComponent<RectTransform>().SizeDelta = new Vector2(800f, 64f);
                root.AddComponent<LayoutElement>().PreferredHeight = 64f;
                // Creation order sets the child index, so this label must be made before the
                // points. Adding anything ahead of it would shift both positions that code filling
                // the row relies on.
                var who = UIFactory.Label(root.Transform, "Who", "", UITheme.BodyText, bold: true);
                who.Wrap = false;
                who.Overflow = TextOverflow.Shrink;
                who.GetRectTransform().Stretch(16f, 0f, 240f, 0f);
                var pts = UIFactory.Label(root.Transform, "Points", "", UITheme.BodyText, TextAnchor.MiddleRight, UITheme.Accent, bold: true);
                // The points take up 16 + 220 = 236 units from the right edge, just inside the 240
                // that the nick leaves free.
                pts.GetRectTransform().Place(RectTransform.Right, new Vector2(-16f, 0f), new Vector2(220f, 60f));
            });
            return rankRow;
        }
    }
}

/// <summary>Turns the bike on display slowly.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>
    /// At 14 degrees a second a full turn takes about 26 seconds. A negative value turns it the
    /// other way.
    /// </summary>
    public float DegreesPerSecond = 14f;

    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate. Turning about the
    /// world's vertical axis keeps the spin level even if the object itself is tilted.
    /// </summary>
    public override void OnUpdate() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}
