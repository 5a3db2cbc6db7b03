/// <summary>
/// One interchangeable part of a category, with up to two colour slots on its own renderer. Each
/// part keeps its own stored colours; in a match the owner publishes them through
/// <see cref="primary"/> and <see cref="secondary"/> so every peer paints the part alike.
/// </summary>
public class ModPiece : NetworkBehaviour
{
    public const string PrimaryName = "Primary";
    public const string SecondaryName = "Secondary";

    /// <summary>Shown on the part's button and part of its colour keys.</summary>
    public string pieceName = "";
    /// <summary>Shown on the part's button when present.</summary>
    public Texture2D? pieceImg;
    public MaterialWithName PrimaryColor = new(0, true);
    public MaterialWithName SecondaryColor = new(1, true);
    public MeshRenderer? thisMr;
    public OficinaController? thisOc;
    public NetVar<Color> primary = new(Color.White);
    public NetVar<Color> secondary = new(Color.White);
    /// <summary>The name of the category that lists the part (written by the category's build).</summary>
    public string CategoryOfPiece = "";

    [NotCloned] readonly Action<Color, Color> onPrimary, onSecondary;
    [NotCloned] bool subscribed;
    // the slots' own colours as fetched: what an unsaved slot goes back to on a reset
    [NotCloned] Color? ownPrimary, ownSecondary;

    public ModPiece()
    {
        onPrimary = OnChangedPrimary;
        onSecondary = OnChangedSecondary;
    }

    bool IsMenu => thisOc.Exists() && thisOc!.isMenu;

    string KeyPrefix => (thisOc.Exists() ? thisOc!.VehicleName : "") + CategoryOfPiece + pieceName;

    void FindController() => thisOc = OficinaController.OnTop(this);

    public override void OnStart()
    {
        FindController();
        GetMaterials();
    }

    /// <summary>Fetches the slots' materials and gives them their colours: stored ones on the display copy and the owner's copy, the owner's on the others.</summary>
    public void GetMaterials()
    {
        if (!thisOc.Exists()) FindController();
        if (IsMenu)
        {
            FetchMaterials();
            LoadColors();
            return;
        }
        if (!subscribed)
        {
            primary.OnValueChanged += onPrimary;
            secondary.OnValueChanged += onSecondary;
            subscribed = true;
        }
        FetchMaterials();
        if (IsOwner)
        {
            LoadColors();
            ColorsUpdate();
            return;
        }
        if (PrimaryColor.enabled) Paint(PrimaryColor, primary.Value);
        if (SecondaryColor.enabled) Paint(SecondaryColor, secondary.Value);
    }

    void FetchMaterials()
    {
        thisMr = GetComponent<MeshRenderer>();
        if (thisMr is null) return;
        // the renderer's own instances: recolouring this part never recolours another copy
        var mats = thisMr.Materials;
        Fetch(PrimaryColor, PrimaryName, mats, ref ownPrimary);
        Fetch(SecondaryColor, SecondaryName, mats, ref ownSecondary);
    }

    static void Fetch(MaterialWithName slot, string name, Material?[] mats, ref Color? own)
    {
        if (!slot.enabled) return;
        slot.material = (uint)slot.index < (uint)mats.Length ? mats[slot.index] : null;
        slot.name = name;
        if (own is null && slot.material is not null) own = slot.material.Color;
    }

    static void Paint(MaterialWithName slot, Color c)
    {
        if (slot.material is null) return;
        slot.material.Color = c;
        slot.material.MarkChanged();
    }

    /// <summary>
    /// The stored colours, on the display copy and the owner's copy only. A slot loads only when
    /// all four of its keys exist; a missing key stops the load there, and the slots left unloaded
    /// keep their own colours, so a reset also undoes an unsaved recolour of a part never saved.
    /// </summary>
    public void LoadColors()
    {
        if (!thisOc.Exists()) FindController();
        bool menu = IsMenu;
        if (!menu && !IsOwner) return;
        if (PrimaryColor.enabled)
        {
            if (!TryRead('p', out var c))
            {
                PaintOwn(PrimaryColor, ownPrimary);
                PaintOwn(SecondaryColor, ownSecondary);
                return;
            }
            Paint(PrimaryColor, c);
        }
        if (SecondaryColor.enabled)
        {
            if (!TryRead('s', out var c))
            {
                PaintOwn(SecondaryColor, ownSecondary);
                return;
            }
            Paint(SecondaryColor, c);
        }
        if (!menu && IsOwner) ColorsUpdate();
    }

    static void PaintOwn(MaterialWithName slot, Color? own)
    {
        if (slot.enabled && own is { } c) Paint(slot, c);
    }

    /// <summary>Same as <see cref="LoadColors"/>, for a scene button.</summary>
    public void ResetColors() => LoadColors();

    bool TryRead(char slot, out Color c)
    {
        c = Color.White;
        string p = KeyPrefix;
        string r = p + "R" + slot, g = p + "G" + slot, b = p + "B" + slot, a = p + "A" + slot;
        if (!PrefsStore.HasKey(r) || !PrefsStore.HasKey(g) || !PrefsStore.HasKey(b) || !PrefsStore.HasKey(a)) return false;
        c = new Color(PrefsStore.GetFloat(r), PrefsStore.GetFloat(g), PrefsStore.GetFloat(b), PrefsStore.GetFloat(a));
        return true;
    }

    /// <summary>Stores the colour of every enabled slot under its four keys.</summary>
    public void SaveColors()
    {
        Log.Info(pieceName);
        Save(PrimaryColor, 'p');
        Save(SecondaryColor, 's');
    }

    void Save(MaterialWithName slot, char suffix)
    {
        if (!slot.enabled) return;
        if (slot.material is null) GetMaterials();
        if (slot.material is null) return;
        var c = slot.material.Color;
        string p = KeyPrefix;
        PrefsStore.SetFloat(p + "R" + suffix, c.R);
        PrefsStore.SetFloat(p + "G" + suffix, c.G);
        PrefsStore.SetFloat(p + "B" + suffix, c.B);
        PrefsStore.SetFloat(p + "A" + suffix, c.A);
    }

    /// <summary>The owner publishes the slots' current colours.</summary>
    public void ColorsUpdate()
    {
        if (!IsOwner) return;
        if (PrimaryColor.enabled && PrimaryColor.material is { } a) primary.Value = a.Color;
        if (SecondaryColor.enabled && SecondaryColor.material is { } b) secondary.Value = b.Color;
    }

    public void SetColorPrimary(Color c) => Paint(PrimaryColor, c);
    public void SetColorSecondary(Color c) => Paint(SecondaryColor, c);

    public void OnChangedPrimary(Color last, Color curr) => Paint(PrimaryColor, curr);
    public void OnChangedSecondary(Color last, Color curr) => Paint(SecondaryColor, curr);

    /// <summary>The names of the enabled slots, primary first.</summary>
    public List<string> SlotNames()
    {
        var list = new List<string>(2);
        if (PrimaryColor.enabled) list.Add(PrimaryColor.name.Length > 0 ? PrimaryColor.name : PrimaryName);
        if (SecondaryColor.enabled) list.Add(SecondaryColor.name.Length > 0 ? SecondaryColor.name : SecondaryName);
        return list;
    }

    public override void OnDestroyed()
    {
        if (!subscribed) return;
        primary.OnValueChanged -= onPrimary;
        secondary.OnValueChanged -= onSecondary;
        subscribed = false;
    }
}

/// <summary>
/// Makes one part the shown one: on a part button of the workshop list, and on a bike's wear
/// stages, which switch a category to a more damaged part in a match.
/// </summary>
public class PieceHolder : NetworkBehaviour
{
    public ModPiece? piece;
    public Category? thisCategory;
    public int index;
    /// <summary>The part most recently chosen through any holder.</summary>
    public static ModPiece? lastPiece;

    public void SetPiece()
    {
        var cat = thisCategory.OrNull();
        if (cat is null) return;
        var part = (uint)index < (uint)cat.pieces.Count ? cat.pieces[index].OrNull() : null;
        bool menu = cat.IsMenu;
        if (menu) cat.ActiveMenu = index;
        else
        {
            // publishes the colours of the part chosen before
            if (lastPiece.Exists()) lastPiece!.ColorsUpdate();
            cat.active.Value = index;
        }
        if (part is null) return;
        if (part.PrimaryColor.material is null || part.SecondaryColor.material is null) part.GetMaterials();
        var names = part.SlotNames();
        if (menu || Scenes.ActiveName == OficinaSystem.WorkshopScene) ShowColourControls(names, part);
        lastPiece = part;
    }

    static void ShowColourControls(List<string> names, ModPiece part)
    {
        var selector = OficinaMenu.Instance.OrNull()?.ColorSelector;
        OficinaDropdownController.Instance.OrNull()?.SetOptions(names, part);
        if (!selector.Exists()) return;
        if (names.Count == 0) { selector!.SetActive(false); return; }
        var picker = selector!.GetComponentInChildren<ColorPicker>(true);
        var value = OficinaDropdownController.Instance.OrNull()?.GetValue() ?? ModPiece.PrimaryName;
        var slot = value == ModPiece.PrimaryName ? part.PrimaryColor : part.SecondaryColor;
        if (picker is not null && slot.material is not null) picker.CurrentColor = slot.material.Color;
        selector.SetActive(true);
    }
}
