/*
 * Drives the garage of the real menu scene and checks what the shop shows, stores and opens.
 * GarageMenuRig.Menu registers the content, lets the test fill the store and only then loads the
 * scene. The tests page with MoveIndex, buy with UnlockMoto, choose with Select or press buttons,
 * then look at the buttons, the display copy and the stored keys. The bike on display and the
 * chosen bike are separate: paging and buying leave the stored selected value alone.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Garage;
using Grau.Game.Content.Levels;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>The real menu with its garage, the store filled first by the test.</summary>
public static class GarageMenuRig
{
    /// <summary>
    /// The before callback has to run ahead of the scene load, because the shop checks the stored
    /// choice and purchases as it starts; values stored after this call would miss that check. The
    /// caller disposes the fixture.
    /// </summary>
    public static OnlineFixture Menu(Action? before = null)
    {
        var f = new OnlineFixture();
        GameContent.Register();
        before?.Invoke();
        Scenes.LoadAdHoc("Menu Test", MenuScene.Build);
        // Drops the loads recorded so far, so a later check of Loads sees only what the test
        // itself sets off.
        f.Loads.Clear();
        // the shop refreshes its buttons 0.1 s after it starts
        f.Step(12);
        return f;
    }

    public static escolarveiculos Shop => Entity.FindObjectOfType<escolarveiculos>(true)!;
    public static GarageScreens Screens => Entity.FindObjectOfType<GarageScreens>(true)!;
    /// <summary>
    /// Looked up again on every use, since paging replaces spawnedBike and a kept reference would
    /// point to the copy that was removed.
    /// </summary>
    public static OficinaController Display => Shop.spawnedBike!.GetComponent<OficinaController>()!;
    public static string ShownName => Display.VehicleName;
}

/// <summary>The bike shop: choosing, buying, unlocking by link, paging, the display copy and offline play.</summary>
public class GarageShopTests
{
    static escolarveiculos Shop => GarageMenuRig.Shop;
    static int Selected => PrefsStore.GetInt("selected", 0);

    [Fact]
    public void On_first_start_bike_0_is_shown_and_chosen_with_no_button_as_a_stripped_copy_that_keeps_its_workshop()
    {
        using var f = GarageMenuRig.Menu();
        Assert.Equal(0, Shop.SelectedIndexBike);
        Assert.Equal(BikeRig.Titan.Name, GarageMenuRig.ShownName);
        Assert.False(Shop.SelectBtn!.ActiveSelf);
        Assert.False(Shop.UnlockBtn!.ActiveSelf);

        var copy = Shop.spawnedBike!;
        Assert.True(GarageMenuRig.Display.isMenu);
        // Searches the whole scene, not just the copy, so a second display bike left behind would
        // fail here.
        Assert.Single(Entity.FindObjectsOfType<OficinaController>(true));
        Assert.Empty(copy.GetComponentsInChildren<BikesIK>(true));
        Assert.Empty(copy.GetComponentsInChildren<fisicaandamoto>(true));
        Assert.Empty(copy.GetComponentsInChildren<Rigidbody>(true));
        Assert.Empty(copy.GetComponentsInChildren<Collider>(true));
        Assert.Empty(copy.GetComponentsInChildren<NetworkObject>(true));
        Assert.NotEmpty(copy.GetComponentsInChildren<MeshRenderer>(true));
        // The stripping takes physics, riding and network parts but must leave the workshop's: 4
        // categories with 12 pieces in all.
        Assert.Equal(4, copy.GetComponentsInChildren<Category>(true).Length);
        Assert.Equal(12, copy.GetComponentsInChildren<ModPiece>(true).Length);
        var idle = Entity.FindObjectOfType<OficinaSystem>(true)!.idlePlace!;
        Assert.InRange(Vector3.Distance(copy.Transform.Position, idle.Position), 0f, 1e-3f);
    }

    [Theory]
    // a paid bike without a purchase, and choices outside the catalogue, go back to 0 before anything shows
    [InlineData(1, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(99, false, 0)]
    [InlineData(-1, false, 0)]
    [InlineData(3, false, 0)]
    public void A_stored_choice_is_kept_only_when_it_names_a_bike_that_may_be_ridden(int stored, bool bought, int kept)
    {
        using var f = GarageMenuRig.Menu(() =>
        {
            PrefsStore.SetInt("selected", stored);
            if (bought) PrefsStore.SetInt("unlockedSerra", 1);
        });
        // A refused choice is also written back: with 99 stored, selected reads 0 afterwards, not
        // just the index on display.
        Assert.Equal(kept, Selected);
        Assert.Equal(kept, Shop.SelectedIndexBike);
        Assert.Equal(BikeRig.All[kept].Name, GarageMenuRig.ShownName);
        // (the sign-in at launch has no services here)
        Assert.DoesNotContain(f.T.Log.Lines, l => l.Level == LogLevel.Error && !l.Message.StartsWith("Erro geral"));
    }

    /// <summary>
    /// The price is 1500, and having exactly that much is enough: 1500 leaves 0, 1500.5 leaves 0.5,
    /// and with 1499 nothing is bought or taken.
    /// </summary>
    [Theory]
    [InlineData(1500f, true, 0f)]
    [InlineData(1499f, false, 1499f)]
    [InlineData(1500.5f, true, 0.5f)]
    public void Buying_takes_the_price_only_when_the_money_suffices_and_does_not_choose_the_bike(float money, bool buys, float left)
    {
        using var f = GarageMenuRig.Menu(() => PrefsStore.SetFloat("Money", money));
        Shop.MoveIndex(1);
        Assert.True(Shop.UnlockBtn!.ActiveSelf);
        Assert.False(Shop.SelectBtn!.ActiveSelf);
        Shop.UnlockMoto();
        Assert.Equal(left, PrefsStore.GetFloat("Money"), 3);
        Assert.Equal(buys ? 1 : 0, PrefsStore.GetInt("unlockedSerra", 0));
        Assert.Equal(buys, Shop.bikes[1].isUnlocked);
        Assert.Equal(!buys, Shop.UnlockBtn.ActiveSelf);
        Assert.Equal(buys, Shop.SelectBtn.ActiveSelf);
        Assert.Equal(0, Selected);
    }

    [Fact]
    public void Selecting_a_bought_bike_stores_it_and_hides_both_buttons()
    {
        using var f = GarageMenuRig.Menu(() => PrefsStore.SetFloat("Money", 2000f));
        Shop.MoveIndex(1);
        Shop.UnlockMoto();
        Shop.Select();
        f.Step(2);
        Assert.Equal(1, Selected);
        Assert.Equal(BikeRig.Serra.Name, GarageMenuRig.ShownName);
        Assert.False(Shop.SelectBtn!.ActiveSelf);
        Assert.False(Shop.UnlockBtn!.ActiveSelf);
        Assert.True(GarageMenuRig.Screens.chosenTag!.ActiveSelf);
        // the new choice survives the next start of the menu
        Scenes.LoadAdHoc("Menu Again", MenuScene.Build);
        f.Step(12);
        // The new menu takes its index from the stored selected value, and the purchase key
        // unlockedSerra lets bike 1 pass the check at start.
        Assert.Equal(1, Shop.SelectedIndexBike);
        Assert.Equal(BikeRig.Serra.Name, GarageMenuRig.ShownName);
    }

    [Fact]
    public void Paging_wraps_round_at_both_ends_and_replaces_the_display_copy()
    {
        using var f = GarageMenuRig.Menu();
        int last = Shop.bikes.Count - 1;
        var names = new List<string>();
        // With three bikes, starting at 0: -1 wraps to 2, the next 1 wraps back to 0, and the rest
        // give 1, 2 and 0.
        foreach (int step in new[] { -1, 1, 1, 1, 1 })
        {
            Shop.MoveIndex(step);
            f.Step(1);
            names.Add(GarageMenuRig.ShownName);
            Assert.Single(Entity.FindObjectsOfType<OficinaController>(true));
        }
        Assert.Equal([BikeRig.All[last].Name, BikeRig.All[0].Name, BikeRig.All[1].Name, BikeRig.All[2].Name, BikeRig.All[0].Name], names);
    }

    [Fact]
    public void The_price_label_of_a_paid_bike_is_the_whole_price_with_digit_groups()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // Set before the menu is built and paged, because the label's text is formatted during
        // those steps.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("pt-BR");
        try
        {
            using var f = GarageMenuRig.Menu();
            Shop.MoveIndex(1);
            Assert.Equal("R$ 1.500", Shop.costText!.Text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_link_bike_shows_its_panel_and_no_button_until_its_link_is_opened()
    {
        using var f = GarageMenuRig.Menu(() => PrefsStore.SetFloat("Money", 10000f));
        GarageMenuRig.Screens.OpenShop();
        // From bike 0 one step back wraps to index 2, the bike that needs its link opened.
        Shop.MoveIndex(-1);
        var raio = Shop.bikes[2];
        Assert.True(raio.needToUnlock);
        Assert.True(raio.PanelSelected!.ActiveSelf);
        Assert.False(Shop.SelectBtn!.ActiveSelf);
        Assert.False(Shop.UnlockBtn!.ActiveSelf);

        // Runs the panel's own link component, which opens the address, stores unlockedFollowRaio
        // and hides the panel. That key is separate from the purchase, so the buy button appears
        // next.
        raio.PanelSelected.GetComponentInChildren<Link>()!.UnlockMoto();
        Assert.Equal([GarageCatalogue.FollowLink], ((HeadlessPlatform)App.Platform).OpenedUrls);
        Assert.Equal(1, PrefsStore.GetInt("unlockedFollowRaio", 0));
        Assert.False(raio.PanelSelected.ActiveSelf);
        // followed, it is still a paid bike
        Assert.True(Shop.UnlockBtn.ActiveSelf);
        // paging away hides the panel of the bike left behind
        Shop.MoveIndex(1);
        Assert.False(raio.PanelSelected.ActiveSelf);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/grau")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    public void A_link_that_is_not_http_or_https_opens_nothing_and_unlocks_nothing(string link)
    {
        using var f = GarageMenuRig.Menu();
        Shop.MoveIndex(-1);
        Shop.UnlockMotoFollow(link);
        Assert.Empty(((HeadlessPlatform)App.Platform).OpenedUrls);
        // Asks for the key itself, since reading with a default of 0 could not tell a missing
        // entry from one written as 0.
        Assert.False(PrefsStore.HasKey("unlockedFollowRaio"));
        Assert.True(Shop.bikes[2].PanelSelected!.ActiveSelf);
        Assert.True(f.T.Log.Contains("recusado"));
    }

    [Fact]
    public void The_offline_button_opens_the_shop_whose_play_button_starts_offline_play()
    {
        using var f = GarageMenuRig.Menu();
        var screens = GarageMenuRig.Screens;
        var buttons = Entity.Find("Main Buttons")!;
        Assert.False(screens.IsOpen);
        Entity.Find("Offline")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(screens.IsOpen);
        Assert.False(buttons.ActiveSelf);
        // Opening the shop loads no scene yet; the load of JogoCena comes after Play, together
        // with Mode set to 2.
        Assert.Empty(f.Loads);
        Entity.Find("Play")!.GetComponent<Button>()!.OnClick.Invoke();
        f.Step(2);
        Assert.Equal(2, PrefsStore.GetInt("Mode", 0));
        Assert.Equal(["JogoCena"], f.Loads);
    }

    [Fact]
    public void Closing_the_shop_puts_the_chosen_bike_back_on_display()
    {
        using var f = GarageMenuRig.Menu();
        GarageMenuRig.Screens.OpenShop();
        Shop.MoveIndex(1);
        // Paging moved just the displayed index to 1. With selected still 0, closing brings the
        // display back to the stored bike.
        GarageMenuRig.Screens.CloseShop();
        f.Step(1);
        Assert.Equal(0, Shop.SelectedIndexBike);
        Assert.Equal(BikeRig.Titan.Name, GarageMenuRig.ShownName);
        Assert.True(Entity.Find("Main Buttons")!.ActiveSelf);
    }
}
