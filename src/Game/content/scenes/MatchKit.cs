using VelkScripts;

namespace Grau.Game.Content.Levels;

/// <summary>
/// The bikes as they travel in a match: the bike of the catalogue with a replicated transform
/// that its owner drives, the owner-only parts stripped from every other copy, the offline flag,
/// and the name plate shown above other players' riders.
/// </summary>
public static class OnlineBikes
{
    static readonly Dictionary<string, Template> templates = new();
    static Template? plate;

    /// <summary>The network template of each bike, in the order of the bike shop's list.</summary>
    public static List<Template> All() => BikeRig.All.Select(TemplateFor).ToList();

    public static Template TemplateFor(BikeTuning t)
    {
        if (templates.TryGetValue(t.Name, out var tpl) && tpl.Root.Exists()) return tpl;
        tpl = Template.Create(t.Name, root =>
        {
            BikeRig.Build(root, t);
            var follow = root.AddComponent<NetworkTransform>();
            follow.OwnerAuthoritative = true;
            var strip = root.AddComponent<RemoveComponents>();
            // the wheel sensors and spin stoppers only serve the owner's simulation
            strip.components.AddRange(root.GetComponentsInChildren<IsColliding>(true));
            strip.components.AddRange(root.GetComponentsInChildren<FixCenterOfMass>(true));
            root.AddComponent<ActivateIfOffline>();
            // the points combo counts only the local player's wheelies
            strip.components.Add(root.AddComponent<PointsSystem>());
            root.GetComponent<fisicaandamoto>()!.NamePlatePrefab = NamePlateTemplate;
        });
        templates[t.Name] = tpl;
        return tpl;
    }

    /// <summary>Root, plate (placed every frame), label two levels down, and the badge on the plate.</summary>
    public static Template NamePlateTemplate
    {
        get
        {
            if (plate is not null && plate.Root.Exists()) return plate;
            plate = Template.Create("NamePlate", root =>
            {
                root.AddComponent<NamePlate>();
                var p = new Entity("Plate", root.Transform);
                p.AddComponent<Verified>();
                new Entity("Label", p.Transform).AddComponent<NamePlateLabel>();
            });
            return plate;
        }
    }

    /// <summary>Every client's own object: it asks the server for the client's bike.</summary>
    public static Template Slot
    {
        get
        {
            if (slot is not null && slot.Root.Exists()) return slot;
            slot = Template.Create("Jogador", root =>
            {
                root.AddComponent<NetworkObject>();
                root.AddComponent<PlayerSpawner>().prefabs = All();
            });
            return slot;
        }
    }
    static Template? slot;
}

/// <summary>
/// What every match scene holds beside its map: the network manager, the match driver, the
/// name plates, the loading overlay, the player list with the room's name and code, the chat box,
/// the leave button, and the camera that follows the local bike.
/// </summary>
public static class MatchKit
{
    /// <summary>Adds the match to a scene whose map (with its "Spawner" points) is built.</summary>
    public static OrrinRelay Add(Scene scene, Vector3 cameraStart)
    {
        var netEntity = new Entity("NetworkManager");
        var nm = netEntity.AddComponent<NetworkManager>();
        netEntity.AddComponent<NetTransport>();
        nm.PlayerTemplate = OnlineBikes.Slot;
        nm.Templates.AddRange(OnlineBikes.All());

        BikeRig.AddOfflineRide(scene);
        if (Entity.Find("Main Camera") is { } cam) cam.Transform.Position = cameraStart;
        new Entity("Name Plates").AddComponent<ShowNames>();

        var canvas = UIFactory.Canvas("Match UI", 20);
        var root = canvas.Transform;
        var driver = new Entity("Match Driver").AddComponent<OrrinRelay>();

        var leave = UIFactory.IconButton(root, "Leave", IconShape.Exit, 96f);
        leave.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(32f, -32f), new Vector2(96f, 96f));
        leave.OnClick.AddListener(driver.DestroyThis);

        var listButton = UIFactory.IconButton(root, "Players", IconShape.People, 96f);
        listButton.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(144f, -32f), new Vector2(96f, 96f));
        driver.PlayerListBtn = listButton.Entity;

        var list = PlayerList(root);
        listButton.OnClick.AddListener(() => list.Entity.SetActive(!list.Entity.ActiveSelf));

        ChatBox(root);
        LoadingOverlay();
        return driver;
    }

    static PlayerPanelManager PlayerList(Transform root)
    {
        var panel = UIFactory.Panel(root, "Player List");
        panel.GetRectTransform().Place(RectTransform.Centre, Vector2.Zero, new Vector2(900f, 720f));
        var m = panel.Entity.AddComponent<PlayerPanelManager>();
        m.ServerName = UIFactory.Label(panel.Transform, "Server Name", "Sala", UITheme.LargeText, bold: true);
        m.ServerName.Overflow = TextOverflow.Shrink;
        m.ServerName.Wrap = false;
        m.ServerName.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(32f, -24f), new Vector2(620f, 64f));
        var codeCaption = UIFactory.Label(panel.Transform, "Code Caption", "Código:", UITheme.BodyText, color: UITheme.TextDim);
        codeCaption.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(32f, -100f), new Vector2(140f, 56f));
        m.Code = UIFactory.Label(panel.Transform, "Code", "------", UITheme.LargeText, bold: true, color: UITheme.Accent);
        m.Code.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(170f, -100f), new Vector2(260f, 56f));
        var copy = UIFactory.Button(panel.Transform, "Copy", "Copiar", IconShape.Copy);
        copy.GetRectTransform().Place(RectTransform.TopLeft, new Vector2(440f, -92f), new Vector2(230f, 72f));
        copy.OnClick.AddListener(m.CopyToClipboard);
        var close = UIFactory.IconButton(panel.Transform, "Close", IconShape.Close, 72f);
        close.GetRectTransform().Place(RectTransform.TopRight, new Vector2(-24f, -24f), new Vector2(72f, 72f));
        close.OnClick.AddListener(() => panel.Entity.SetActive(false));
        var view = UIFactory.ScrollView(panel.Transform, "Players", out var content);
        view.GetRectTransform().Stretch(24f, 24f, 24f, 190f);
        m.ScrollContent = content.Transform;
        m.PlayerPanelPrefab = PlayerRow;
        panel.Entity.SetActive(false);
        return m;
    }

    static Template? playerRow, chatLine;

    /// <summary>One row of the player list: the name and the host's kick.</summary>
    public static Template PlayerRow
    {
        get
        {
            if (playerRow is not null && playerRow.Root.Exists()) return playerRow;
            playerRow = Template.Create("PlayerRow", root =>
            {
                var rt = root.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(800f, 80f);
                root.AddComponent<LayoutElement>().PreferredHeight = 80f;
                var bg = root.AddComponent<Image>();
                bg.Shape = ImageShape.Rounded;
                bg.CornerRadius = UITheme.Radius;
                bg.Color = UITheme.Button;
                var row = root.AddComponent<PlayerPanel>();
                var icon = UIFactory.Icon(root.Transform, "Icon", IconShape.Person, UITheme.TextDim);
                icon.GetRectTransform().Place(RectTransform.Left, new Vector2(18f, 0f), new Vector2(48f, 48f));
                row.nameText = UIFactory.Label(root.Transform, "Name", "", UITheme.BodyText, bold: true);
                row.nameText.Wrap = false;
                row.nameText.Overflow = TextOverflow.Shrink;
                row.nameText.GetRectTransform().Stretch(84f, 0f, 240f, 0f);
                var kick = UIFactory.Button(root.Transform, "Kick", "Expulsar", IconShape.Close);
                kick.GetRectTransform().Place(RectTransform.Right, new Vector2(-10f, 0f), new Vector2(220f, 64f));
                kick.OnClick.AddListener(row.KickPlayer);
                row.kickButton = kick.Entity;
                kick.Entity.SetActive(false);
            });
            return playerRow;
        }
    }

    /// <summary>One chat line.</summary>
    public static Template ChatLine
    {
        get
        {
            if (chatLine is not null && chatLine.Root.Exists()) return chatLine;
            chatLine = Template.Create("ChatLine", root =>
            {
                root.AddComponent<RectTransform>().SizeDelta = new Vector2(600f, 40f);
                root.AddComponent<TextBox>();
                var l = root.AddComponent<Label>();
                l.FontSize = UITheme.SmallText;
                l.Color = UITheme.Text;
                l.ShadowColor = UITheme.TextShadow;
                l.Alignment = TextAnchor.UpperLeft;
                l.Wrap = true;
            });
            return chatLine;
        }
    }

    /// <summary>The chat box: child 0 the lines, child 1 the send button, child 2 the field.</summary>
    static global::Console ChatBox(Transform root)
    {
        var box = UIFactory.Element(root, "Chat", new Vector2(640f, 380f));
        // top left, under the leave button: the riding HUD's joystick takes the bottom left
        box.Place(RectTransform.TopLeft, new Vector2(32f, -150f), new Vector2(640f, 380f));
        var chat = box.Entity.AddComponent<global::Console>();
        chat.TextBoxPrefab = ChatLine;
        var lines = UIFactory.ScrollView(box.Transform, "Lines", out _);
        lines.GetRectTransform().Stretch(0f, 96f, 0f, 0f);
        var send = UIFactory.IconButton(box.Transform, "Send", IconShape.Send, 84f);
        send.GetRectTransform().Place(RectTransform.BottomRight, Vector2.Zero, new Vector2(84f, 84f));
        send.OnClick.AddListener(chat.MessageSend);
        var field = UIFactory.InputField(box.Transform, "Message", "Mensagem…", 200);
        field.GetRectTransform().Place(RectTransform.BottomLeft, Vector2.Zero, new Vector2(540f, 84f));
        field.OnSubmit.AddListener(chat.MessageSend);
        return chat;
    }

    /// <summary>The object tagged "LoadingScreen"; its child 0 covers the screen while the match connects.</summary>
    static void LoadingOverlay()
    {
        var canvas = UIFactory.Canvas("Loading", 100);
        canvas.Tag = "LoadingScreen";
        var cover = UIFactory.Image(canvas.Transform, "Overlay", new Color(0.03f, 0.04f, 0.07f, 0.92f));
        cover.GetRectTransform().Stretch();
        var text = UIFactory.Label(cover.Transform, "Text", "Conectando…", UITheme.TitleText, TextAnchor.MiddleCenter, bold: true);
        text.GetRectTransform().Stretch();
        var spin = UIFactory.Icon(cover.Transform, "Spinner", IconShape.Wheel, UITheme.Accent);
        spin.GetRectTransform().Place(RectTransform.Centre, new Vector2(0f, -110f), new Vector2(90f, 90f));
        spin.Entity.AddComponent<Spin>();
        cover.Entity.SetActive(false);
    }
}

/// <summary>Turns a UI element steadily (the loading wheel).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = -240f;

    public override void OnUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is not null) rt.Rotation = MathX.Repeat(rt.Rotation + DegreesPerSecond * Time.UnscaledDeltaTime, 360f);
    }
}
