/// <summary>
/// One part category of a bike (exhausts, seats...): its parts, of which exactly one shows. In a
/// match the owner publishes the shown part through <see cref="active"/>; on the shop's display
/// copy the workshop edits <see cref="ActiveMenu"/> and stores it with <see cref="SaveCategory"/>.
/// </summary>
public class Category : NetworkBehaviour
{
    /// <summary>Shown on the category's button and part of its keys.</summary>
    public string categoryName = "";
    /// <summary>The parts in display order: the position in the list is the part's index.</summary>
    public List<ModPiece> pieces = new();
    /// <summary>Index of the shown part in a match, written by the bike's owner.</summary>
    public NetVar<int> active = new(0);
    /// <summary>Index of the shown part on the display copy.</summary>
    public int activeMenu;
    public OficinaController? oficinaController;
    /// <summary>Where the workshop camera's pivot goes while this category is open.</summary>
    public Transform? pivoPosition;
    /// <summary>The workshop camera's middle orbit while this category is open.</summary>
    public float radius = 1.8f, height = 0.6f;

    [NotCloned] readonly Action<int, int> onChange;
    [NotCloned] bool subscribed;

    public Category() => onChange = OnChange;

    /// <summary>The shown part on the display copy; setting it shows that part.</summary>
    public int ActiveMenu
    {
        get => activeMenu;
        set
        {
            activeMenu = value;
            OnChange(0, 0);
        }
    }

    /// <summary>True on the shop's display copy.</summary>
    public bool IsMenu => oficinaController.Exists() && oficinaController!.isMenu;

    string Key => (oficinaController.Exists() ? oficinaController!.VehicleName : "") + categoryName;

    /// <summary>The stored part index, or 0 when it is absent or no longer names a part.</summary>
    int StoredIndex => Within(PrefsStore.GetInt(Key, 0));

    int Within(int index) => (uint)index < (uint)pieces.Count ? index : 0;

    void FindController(bool nearest)
    {
        oficinaController = nearest ? GetComponentInParent<OficinaController>(true) : OficinaController.OnTop(this);
    }

    public override void OnStart()
    {
        FindController(false);
        if (IsMenu) activeMenu = StoredIndex;
        else
        {
            FindController(true);
            if (!subscribed) { active.OnValueChanged += onChange; subscribed = true; }
            if (IsOwner) active.Value = StoredIndex;
        }
        OnChange(0, 0);
    }

    /// <summary>Shows the chosen part, hides the others, and refreshes the bike's category list.</summary>
    public void OnChange(int last, int curr)
    {
        int shown = Within(IsMenu ? activeMenu : active.Value);
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].Exists() && i != shown) pieces[i].Entity.SetActive(false);
        if (shown < pieces.Count && pieces[shown].Exists()) pieces[shown].Entity.SetActive(true);
        if (oficinaController.Exists()) oficinaController!.RefreshCategories();
    }

    /// <summary>Stores the shown part of the display copy.</summary>
    public void SaveCategory()
    {
        if (!oficinaController.Exists()) FindController(false);
        PrefsStore.SetInt(Key, activeMenu);
    }

    /// <summary>Brings back the stored part, throwing away an unsaved choice.</summary>
    public void ResetCategory()
    {
        if (!oficinaController.Exists()) FindController(false);
        activeMenu = StoredIndex;
        OnChange(0, 0);
    }

    public override void OnDestroyed()
    {
        if (subscribed) active.OnValueChanged -= onChange;
        subscribed = false;
    }
}

/// <summary>One colour slot of a part: a material of the part's renderer.</summary>
public sealed class MaterialWithName
{
    /// <summary>This copy's own instance of the slot's material, fetched at start.</summary>
    public Material? material;
    /// <summary>"Primary" or "Secondary", shown in the slot selector.</summary>
    public string name = "";
    /// <summary>Index of the material in the renderer's list.</summary>
    public int index;
    /// <summary>The slot exists for this part.</summary>
    public bool enabled;

    public MaterialWithName() { }
    public MaterialWithName(int index, bool enabled) { this.index = index; this.enabled = enabled; }
}
