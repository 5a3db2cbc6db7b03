using VelkScripts;

/// <summary>One bike of the shop's catalogue.</summary>
public sealed class Bike
{
    /// <summary>The bike's template, the same one a match spawns; its controller's name keys the bike.</summary>
    public Template? bikeObj;
    /// <summary>The follow-to-unlock panel, shown while the bike still needs that unlock.</summary>
    public Entity? PanelSelected;
    /// <summary>The bike is unlocked by following a link.</summary>
    public bool needToUnlock;
    /// <summary>Bought (loaded from the store at start).</summary>
    public bool isUnlocked;
    /// <summary>The link was followed (loaded from the store at start).</summary>
    public bool isUnlockedFollow;
    /// <summary>Price in reais; 0 or less is free.</summary>
    public float cost;

    /// <summary>The bike's name in keys.</summary>
    public string VehicleName => bikeObj?.Get<OficinaController>()?.VehicleName ?? "";
}

/// <summary>
/// The bike shop: pages through the catalogue showing each bike as a stripped display copy,
/// buys bikes with money, unlocks link bikes, chooses the bike to ride ("selected") and starts
/// offline play.
/// </summary>
public class escolarveiculos : Behaviour
{
    public const string SelectedKey = "selected";
    public const string OfflineScene = "JogoCena";

    /// <summary>The catalogue in order; 0 is the default bike, never checked for a purchase.</summary>
    public List<Bike> bikes = new();
    /// <summary>The bike on display.</summary>
    public int SelectedIndexBike;
    public Entity? SelectBtn;
    public Entity? UnlockBtn;
    /// <summary>The price on the buy button.</summary>
    public Label? costText;
    /// <summary>The current display copy.</summary>
    [NotCloned] public Entity? spawnedBike;

    Bike? Shown => (uint)SelectedIndexBike < (uint)bikes.Count ? bikes[SelectedIndexBike] : null;

    static int Stored => PrefsStore.GetInt(SelectedKey, 0);

    public override void OnStart()
    {
        SelectedIndexBike = Stored;
        foreach (var b in bikes)
        {
            b.isUnlocked = PrefsStore.GetInt("unlocked" + b.VehicleName, 0) == 1;
            b.isUnlockedFollow = PrefsStore.GetInt("unlockedFollow" + b.VehicleName, 0) == 1;
        }
        UpdateBikes();
        CallLater(nameof(MoveLater), 0.1f);
    }

    /// <summary>Drops a stored choice that is not in the catalogue or names a paid bike not bought, then shows the chosen bike.</summary>
    public void UpdateBikes()
    {
        int s = SelectedIndexBike;
        if (s < 0 || s >= bikes.Count) PrefsStore.SetInt(SelectedKey, 0);
        else if (s > 0 && !bikes[s].isUnlocked && bikes[s].cost > 0f) PrefsStore.SetInt(SelectedKey, 0);
        SelectedIndexBike = Stored;
        SpawnBike();
    }

    /// <summary>Refreshes the display and the buttons on the same bike.</summary>
    public void MoveLater()
    {
        MoveIndex(1);
        MoveIndex(-1);
    }

    /// <summary>Shows the neighbouring bike, wrapping round at both ends.</summary>
    public void MoveIndex(int amount)
    {
        if (bikes.Count == 0) return;
        if (Shown?.PanelSelected is { } panel && panel.Exists()) panel.SetActive(false);
        SelectedIndexBike += amount;
        if (SelectedIndexBike > bikes.Count - 1) SelectedIndexBike = 0;
        if (SelectedIndexBike < 0) SelectedIndexBike = bikes.Count - 1;
        CheckThings();
        SpawnBike();
    }

    /// <summary>Shows the button the displayed bike needs: its unlock panel, select, buy, or none for the chosen bike.</summary>
    public void CheckThings()
    {
        if (SelectBtn.Exists()) SelectBtn!.SetActive(false);
        if (UnlockBtn.Exists()) UnlockBtn!.SetActive(false);
        var bike = Shown;
        if (bike is null) return;
        if (bike.needToUnlock && !bike.isUnlockedFollow)
        {
            if (bike.PanelSelected.Exists()) bike.PanelSelected!.SetActive(true);
            return;
        }
        if (SelectedIndexBike == Stored) return;
        if (bike.cost <= 0f || bike.isUnlocked)
        {
            if (SelectBtn.Exists()) SelectBtn!.SetActive(true);
            return;
        }
        if (UnlockBtn.Exists()) UnlockBtn!.SetActive(true);
        if (costText.Exists()) costText!.Text = Money.Price(bike.cost);
    }

    /// <summary>Makes the displayed bike the one to ride.</summary>
    public void Select()
    {
        PrefsStore.SetInt(SelectedKey, SelectedIndexBike);
        SelectedIndexBike = Stored;
        SpawnBike();
        CheckThings();
    }

    /// <summary>Buys the displayed bike when the money suffices; it still has to be selected.</summary>
    public void UnlockMoto()
    {
        var bike = Shown;
        if (bike is null) return;
        if (Money.Current >= bike.cost)
        {
            PrefsStore.SetInt("unlocked" + bike.VehicleName, 1);
            bike.isUnlocked = true;
            Money.Add(-bike.cost);
        }
        CheckThings();
    }

    /// <summary>Opens the link and unlocks the displayed bike; only an http or https address counts.</summary>
    public void UnlockMotoFollow(string link)
    {
        var bike = Shown;
        if (bike is null) return;
        if (!App.IsWebAddress(link))
        {
            Log.Warning($"Link de desbloqueio recusado (só http ou https): '{link}'");
            return;
        }
        App.OpenUrl(link);
        PrefsStore.SetInt("unlockedFollow" + bike.VehicleName, 1);
        bike.isUnlockedFollow = true;
        if (bike.PanelSelected.Exists()) bike.PanelSelected!.SetActive(false);
        CheckThings();
    }

    /// <summary>Replaces the display copy with a stripped copy of the displayed bike at the shop's spot.</summary>
    public void SpawnBike()
    {
        if (spawnedBike.Exists())
        {
            spawnedBike!.SetActive(false);
            Destroy(spawnedBike);
        }
        spawnedBike = null;
        var tpl = Shown?.bikeObj;
        if (tpl is null || !tpl.Root.Exists()) return;
        var copy = tpl.Instantiate();
        // the shop shows the bike without its rider
        var rider = copy.GetComponentInChildren<BikesIK>(true);
        if (rider is not null) Gone(rider.Entity);
        var oc = copy.GetComponent<OficinaController>();
        if (oc is not null) oc.isMenu = true;
        RemoveComponents(copy);
        RemoveRbsAndColliders(copy);
        var place = Entity.FindObjectOfType<OficinaSystem>(true)?.idlePlace;
        if (place.Exists()) copy.Transform.SetPositionAndRotation(place!.Position, place.Rotation);
        spawnedBike = copy;
    }

    /// <summary>Every behaviour but the workshop's, the renderers and the lights goes, depth first.</summary>
    public void RemoveComponents(Entity obj)
    {
        for (int i = obj.ComponentCount - 1; i >= 0; i--)
        {
            if (obj.GetComponentAt(i) is not Behaviour b || Keeps(b)) continue;
            try { Gone(b); }
            catch (Exception e) { Log.Exception(e, Runtime.Describe(b)); }
        }
        foreach (var child in obj.Transform.Children.ToArray()) RemoveComponents(child.Entity);
    }

    static bool Keeps(Behaviour b)
    {
        var t = b.GetType();
        return t == typeof(OficinaController) || t == typeof(Category) || t == typeof(ModPiece)
            || b is Renderer or Light or Rigidbody or Collider or Joint;
    }

    /// <summary>Joints, bodies and colliders go, each on its own, depth first.</summary>
    public void RemoveRbsAndColliders(Entity obj)
    {
        try { foreach (var j in obj.GetComponents<Joint>()) Gone(j); } catch (Exception e) { Log.Exception(e, obj.Name); }
        try { if (obj.GetComponent<Rigidbody>() is { } rb) Gone(rb); } catch (Exception e) { Log.Exception(e, obj.Name); }
        try { foreach (var c in obj.GetComponents<Collider>()) Gone(c); } catch (Exception e) { Log.Exception(e, obj.Name); }
        foreach (var child in obj.Transform.Children.ToArray()) RemoveRbsAndColliders(child.Entity);
    }

    // switched off at once so nothing of it starts or steps; the object itself goes at the end of the frame
    static void Gone(Behaviour b)
    {
        b.Enabled = false;
        Destroy(b);
    }

    static void Gone(Entity e)
    {
        e.SetActive(false);
        Destroy(e);
    }

    /// <summary>Offline play: session mode 2 on the offline map.</summary>
    public void PlayGame()
    {
        PrefsStore.SetInt("Mode", 2);
        Scenes.Load(OfflineScene);
    }

    public void PlayGame2() => PlayGame();
}

/// <summary>On a follow-to-unlock button: the link it opens.</summary>
public class Link : Behaviour
{
    public string LinkToOpen = "";

    public void UnlockMoto() => Entity.FindObjectOfType<escolarveiculos>(true)?.UnlockMotoFollow(LinkToOpen);
}
