using System.Collections;

/// <summary>
/// The menu's workshop: it moves the shop's display copy to the workshop spot under an orbiting
/// camera, lists the bike's categories and parts, saves every choice of the bike, and on leaving
/// without saving brings the stored state back.
/// </summary>
[ExecutionOrder(-50)]
public class OficinaSystem : Behaviour
{
    /// <summary>The menu scene under the name in which a match copy's part change also updates the workshop's colour controls.</summary>
    public const string WorkshopScene = "0_Menu";

    public static OficinaSystem? Instance;

    /// <summary>Where the display copy stands in the workshop.</summary>
    public Transform? oficinaPlace;
    /// <summary>Where the display copy stands in the bike shop.</summary>
    public Transform? idlePlace;
    /// <summary>The workshop screen; hidden at start.</summary>
    public Entity? oficinaCanvas;
    /// <summary>The bike shop screen.</summary>
    public Entity? SelectMotosCanvas;
    public Entity? SaveAllBtn;
    public Entity? ReturnBtn;
    /// <summary>The workshop camera: it orbits the display copy's pivot.</summary>
    public FreeLookCamera? freelook;
    /// <summary>Real seconds before the display copy goes back to the shop's spot.</summary>
    public float delayInSeconds = 2f;
    /// <summary>The pending return to the shop's spot.</summary>
    [NotCloned] public Routine? c;

    public override void OnCreate()
    {
        if (!Instance.Exists()) Instance = this;
    }

    public override void OnStart()
    {
        Instance = this;
        if (oficinaCanvas.Exists()) oficinaCanvas!.SetActive(false);
        if (freelook.Exists()) freelook!.Enabled = false;
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The display copy's controller: the one on the menu's bike.</summary>
    public static OficinaController? Display()
    {
        OficinaController? any = null;
        foreach (var oc in Entity.FindObjectsOfType<OficinaController>())
        {
            if (oc.isMenu) return oc;
            any ??= oc;
        }
        return any;
    }

    public void EnterOficina()
    {
        if (oficinaCanvas.Exists()) oficinaCanvas!.SetActive(true);
        var oc = Display();
        if (oc is not null)
        {
            if (freelook.Exists())
            {
                freelook!.Follow = oc.PivoCamera;
                freelook.LookAt = oc.PivoCamera;
                freelook.Enabled = true;
            }
            if (oc.PivoCamera.Exists()) oc.PivoCamera!.LocalPosition = OficinaController.HomePivot;
            if (oficinaPlace.Exists()) oc.Transform.SetPositionAndRotation(oficinaPlace!.Position, oficinaPlace.Rotation);
        }
        if (SelectMotosCanvas.Exists()) SelectMotosCanvas!.SetActive(false);
        if (ReturnBtn.Exists()) ReturnBtn!.SetActive(true);
        if (c is not null) StopRoutine(c);
    }

    /// <summary>Back from the parts to the categories, or out of the workshop without saving.</summary>
    public void Return()
    {
        var menu = OficinaMenu.Instance.OrNull();
        if (menu is not null && menu.onPieces)
        {
            menu.GetCategorias();
            Display()?.ResetCamera();
            if (SaveAllBtn.Exists()) SaveAllBtn!.SetActive(true);
            return;
        }
        ResetAll();
        ExitOficina();
    }

    public void ExitOficina()
    {
        if (oficinaCanvas.Exists()) oficinaCanvas!.SetActive(false);
        if (SelectMotosCanvas.Exists()) SelectMotosCanvas!.SetActive(true);
        if (freelook.Exists()) freelook!.Enabled = false;
        c = StartRoutine(BackToIdle());
    }

    IEnumerator BackToIdle()
    {
        yield return new WaitRealSeconds(delayInSeconds);
        var oc = Display();
        if (oc is not null && idlePlace.Exists()) oc.Transform.SetPositionAndRotation(idlePlace!.Position, idlePlace.Rotation);
    }

    /// <summary>Stores the parts and colours of the displayed bike.</summary>
    public void SaveAll()
    {
        foreach (var cat in Entity.FindObjectsOfType<Category>(true))
        {
            cat.SaveCategory();
            foreach (var p in cat.pieces)
                if (p.Exists()) p.SaveColors();
        }
        if (ReturnBtn.Exists()) ReturnBtn!.SetActive(true);
    }

    /// <summary>Brings back the stored parts and colours of the displayed bike.</summary>
    public void ResetAll()
    {
        foreach (var cat in Entity.FindObjectsOfType<Category>(true))
        {
            cat.ResetCategory();
            foreach (var p in cat.pieces)
                if (p.Exists()) p.LoadColors();
        }
    }
}

/// <summary>The workshop screen's list: first the bike's categories, then one category's parts.</summary>
public class OficinaMenu : Behaviour
{
    public static OficinaMenu? Instance;

    /// <summary>A category button: a label and a <see cref="CategoryHolder"/>.</summary>
    public Template? categoriaPrefab;
    /// <summary>A part button: a label, a picture in its second child, and a <see cref="PieceHolder"/>.</summary>
    public Template? PiecePrefab;
    public Transform? ContentsPanel;
    public Entity? ReturnBtn;
    /// <summary>Holds the slot selector and the colour picker.</summary>
    public Entity? ColorSelector;
    public bool onPieces;
    [NotCloned] public List<Entity> Contents = new();
    public OficinaController? player;

    public override void OnCreate()
    {
        if (!Instance.Exists()) Instance = this;
    }

    public override void OnEnabled() => GetCategorias();

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void GetCategorias()
    {
        player = OficinaSystem.Display();
        ClearContents();
        if (player is not null && categoriaPrefab is not null && ContentsPanel.Exists())
            foreach (var cat in player.categories)
            {
                if (!cat.Exists()) continue;
                var b = categoriaPrefab.Instantiate(ContentsPanel);
                var label = b.GetComponentInChildren<Label>(true);
                if (label is not null) label.Text = cat.categoryName;
                var holder = b.GetComponent<CategoryHolder>();
                if (holder is not null) holder.Category = cat;
                Contents.Add(b);
            }
        onPieces = false;
        if (!ColorSelector.Exists()) return;
        var dd = ColorSelector!.GetComponentInChildren<OficinaDropdownController>(true);
        if (dd is not null)
        {
            OficinaDropdownController.Instance = dd;
            dd.Init();
        }
        ColorSelector.SetActive(false);
    }

    public void GetPieces(Category cat)
    {
        ClearContents();
        if (PiecePrefab is not null && ContentsPanel.Exists())
            for (int i = 0; i < cat.pieces.Count; i++)
            {
                var part = cat.pieces[i];
                if (!part.Exists()) continue;
                var b = PiecePrefab.Instantiate(ContentsPanel);
                var label = b.GetComponentInChildren<Label>(true);
                if (label is not null) label.Text = part.pieceName;
                if (part.pieceImg is not null && b.Transform.ChildCount > 1 && b.Transform.GetChild(1).Entity.GetComponent<Image>() is { } img)
                {
                    img.Picture = part.pieceImg;
                    img.Entity.SetActive(true);
                }
                var holder = b.GetComponent<PieceHolder>();
                if (holder is not null)
                {
                    holder.piece = part;
                    holder.index = i;
                    holder.thisCategory = cat;
                }
                Contents.Add(b);
            }
        if (ReturnBtn.Exists()) ReturnBtn!.SetActive(true);
        onPieces = true;
    }

    void ClearContents()
    {
        foreach (var b in Contents)
        {
            if (!b.Exists()) continue;
            // out of the list at once; the object goes at the end of the frame
            b.SetActive(false);
            Destroy(b);
        }
        Contents.Clear();
    }
}

/// <summary>On a category button: the category it opens.</summary>
public class CategoryHolder : Behaviour
{
    public Category? Category;

    public void GetPieces()
    {
        var cat = Category.OrNull();
        var menu = OficinaMenu.Instance.OrNull();
        if (cat is null || menu is null) return;
        var system = OficinaSystem.Instance.OrNull();
        var oc = menu.player.OrNull() ?? OficinaSystem.Display();
        if (oc is not null && oc.PivoCamera.Exists() && cat.pivoPosition.Exists()) oc.PivoCamera!.Position = cat.pivoPosition!.Position;
        if (system is not null)
        {
            if (system.freelook.Exists()) system.freelook!.MiddleRig = new Orbit(cat.height, cat.radius);
            if (system.SaveAllBtn.Exists()) system.SaveAllBtn!.SetActive(false);
        }
        menu.GetPieces(cat);
    }
}

/// <summary>The slot selector: a drop-down of the chosen part's colour slots.</summary>
public class OficinaDropdownController : Behaviour
{
    public static OficinaDropdownController? Instance;
    public Dropdown? dropdown;
    public ModPiece? piece;

    public override void OnStart()
    {
        Init();
        if (!Instance.Exists()) Instance = this;
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Init() => dropdown = GetComponent<Dropdown>();

    public void SetOptions(List<string> names, ModPiece part)
    {
        dropdown ??= GetComponent<Dropdown>();
        piece = part;
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(names);
    }

    /// <summary>The text of the selected option.</summary>
    public string GetValue() => dropdown.OrNull()?.SelectedText ?? "";

    /// <summary>Bound to the selector's value change: the picker shows the chosen slot's colour.</summary>
    public void SelectMaterial(int index)
    {
        var p = piece.OrNull();
        var picker = OficinaColorPickerController.Instance.OrNull();
        if (p is null || picker is null) return;
        bool secondary = dropdown.OrNull()?.OptionText(index) == ModPiece.SecondaryName;
        picker.UpdateController(secondary ? 1 : 0, p);
    }
}

/// <summary>Between the colour picker and the chosen part's slot.</summary>
public class OficinaColorPickerController : Behaviour
{
    public static OficinaColorPickerController? Instance;

    public override void OnStart()
    {
        if (!Instance.Exists()) Instance = this;
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    static ColorPicker? Picker => Entity.FindObjectOfType<ColorPicker>(true);

    /// <summary>The picker shows the colour of the part's secondary slot (index 1) or its primary one.</summary>
    public void UpdateController(int index, ModPiece p)
    {
        var picker = Picker;
        var slot = index == 1 ? p.SecondaryColor : p.PrimaryColor;
        if (picker is null || slot.material is null) return;
        picker.CurrentColor = slot.material.Color;
    }

    /// <summary>Bound to the picker's colour change: recolours the selected slot of the display copy.</summary>
    public void ChangeColorFalse(Color color)
    {
        var selector = OficinaDropdownController.Instance.OrNull();
        if (selector is null) return;
        var part = selector.piece.OrNull();
        if (part is not null)
        {
            if (selector.GetValue() == ModPiece.PrimaryName) part.SetColorPrimary(color);
            else part.SetColorSecondary(color);
        }
        var picker = Picker;
        if (picker is not null) picker.StartingColor = color;
    }
}
