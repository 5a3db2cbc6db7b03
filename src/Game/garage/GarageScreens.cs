/// <summary>
/// The menu's way into the bike shop: the offline button opens the shop over the menu (whose own
/// buttons step aside), back returns to the menu with the chosen bike on display again. It also
/// names the displayed bike and tells when it is the chosen one.
/// </summary>
public class GarageScreens : Behaviour
{
    public escolarveiculos? shop;
    /// <summary>The bike shop screen.</summary>
    public Entity? shopScreen;
    /// <summary>The menu's objects that the shop covers.</summary>
    public List<Entity> menuItems = new();
    /// <summary>The displayed bike's name.</summary>
    public Label? bikeName;
    /// <summary>Shown while the displayed bike is the chosen one.</summary>
    public Entity? chosenTag;
    /// <summary>Display names, in catalogue order.</summary>
    public List<string> names = new();

    [NotCloned] int shown = int.MinValue;
    [NotCloned] bool shownChosen;

    public bool IsOpen => shopScreen.Exists() && shopScreen!.ActiveSelf;

    public override void OnStart()
    {
        if (shopScreen.Exists()) shopScreen!.SetActive(false);
    }

    public void OpenShop()
    {
        foreach (var e in menuItems) if (e.Exists()) e.SetActive(false);
        if (shopScreen.Exists()) shopScreen!.SetActive(true);
        if (shop.Exists()) shop!.CheckThings();
    }

    /// <summary>Back to the menu; the chosen bike goes on display again.</summary>
    public void CloseShop()
    {
        if (shopScreen.Exists()) shopScreen!.SetActive(false);
        foreach (var e in menuItems) if (e.Exists()) e.SetActive(true);
        if (!shop.Exists()) return;
        int chosen = PrefsStore.GetInt(escolarveiculos.SelectedKey, 0);
        if (shop!.SelectedIndexBike != chosen) shop.MoveIndex(chosen - shop.SelectedIndexBike);
    }

    public override void OnUpdate()
    {
        if (!shop.Exists()) return;
        int i = shop!.SelectedIndexBike;
        bool chosen = i == PrefsStore.GetInt(escolarveiculos.SelectedKey, 0);
        if (i == shown && chosen == shownChosen) return;
        shown = i;
        shownChosen = chosen;
        if (bikeName.Exists()) bikeName!.Text = (uint)i < (uint)names.Count ? names[i] : "";
        if (chosenTag.Exists()) chosenTag!.SetActive(chosen);
    }
}
