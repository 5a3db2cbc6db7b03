/*
 * Drives the menu's workshop by invoking its buttons and setting its colour picker, then checks
 * the shown parts, material colours, camera and PrefsStore keys. Tests mostly start with Workshop,
 * which opens the shop, enters the workshop and runs two frames; Click presses a list button by
 * its label and runs one more. System.Return goes up one level per call, from parts to categories
 * and from categories out to the shop, while SaveAll writes the choices. The shorthand properties
 * read the running menu's objects, so a fixture must exist before they are used.
 */
using Grau.Engine;
using Grau.Game.Content.Garage;
using Grau.Game.Content.Models;

namespace Grau.Game.Tests;

/// <summary>The workshop of the real menu on the shop's display copy of the Titan: lists, parts, colours, camera, save and reset.</summary>
public class GarageWorkshopTests
{
    /// <summary>
    /// Read again on each use instead of being cached, so after the save test loads a second menu
    /// the same helpers reach that menu's objects.
    /// </summary>
    static OficinaSystem System => OficinaSystem.Instance!;
    static OficinaMenu List => OficinaMenu.Instance!;
    static OficinaController Display => GarageMenuRig.Display;
    /// <summary>
    /// The true argument includes hidden objects, and Single throws when the name is missing or
    /// used twice, so a wrong name fails here and not in a later assertion.
    /// </summary>
    static Category Cat(string name) => Display.GetComponentsInChildren<Category>(true).Single(c => c.categoryName == name);
    static ModPiece Part(string category, string part) => Cat(category).pieces.Single(p => p.pieceName == part);
    /// <summary>
    /// Found even while the selector is hidden, as it is in the category list.
    /// </summary>
    static ColorPicker Picker => List.ColorSelector!.GetComponentInChildren<ColorPicker>(true)!;
    static Dropdown Slots => List.ColorSelector!.GetComponentInChildren<Dropdown>(true)!;

    static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Entries that no longer exist are skipped, so only the labels of the current list are
    /// returned, in list order.
    /// </summary>
    static List<string> Buttons() => List.Contents.Where(b => b.Exists()).Select(b => b.GetComponentInChildren<Label>(true)!.Text).ToList();

    /// <summary>
    /// The label must be unique among the existing buttons, or Single throws. The frame after the
    /// click lets the menu react before the test reads it.
    /// </summary>
    static void Click(OnlineFixture f, string text)
    {
        var b = List.Contents.Single(e => e.Exists() && e.GetComponentInChildren<Label>(true)!.Text == text);
        b.GetComponent<Button>()!.OnClick.Invoke();
        f.Step(1);
    }

    /// <summary>
    /// The callback goes to the menu builder, so a test can seed PrefsStore with it. The shop has
    /// to be open before EnterOficina is called, and the caller disposes the fixture.
    /// </summary>
    static OnlineFixture Workshop(Action? before = null)
    {
        var f = GarageMenuRig.Menu(before);
        GarageMenuRig.Screens.OpenShop();
        System.EnterOficina();
        f.Step(2);
        return f;
    }

    /// <summary>
    /// Channels are compared to three decimals, so float rounding on the way through materials or
    /// stored values does not fail a test.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void Entering_lists_the_categories_and_a_category_lists_its_parts_under_its_own_camera()
    {
        using var f = Workshop();
        Assert.True(System.oficinaCanvas!.ActiveSelf);
        Assert.False(System.SelectMotosCanvas!.ActiveSelf);
        // Both sides are sorted, so the order of the categories is left open; the part names
        // further down are compared in their exact order.
        Assert.Equal(WorkshopParts.Categories.Order(), Buttons().Order());
        Assert.False(List.onPieces);
        Assert.False(List.ColorSelector!.ActiveSelf);
        var work = System.oficinaPlace!;
        Assert.InRange(Vector3.Distance(Display.Transform.Position, work.Position), 0f, 1e-3f);
        Assert.Same(Display.PivoCamera, System.freelook!.Follow);
        // Taken before the first click, because opening a category gives the middle rig another
        // height and radius.
        var home = System.freelook.MiddleRig;

        Click(f, WorkshopParts.Escape);
        Assert.Equal(WorkshopParts.PartNames(WorkshopParts.Escape), Buttons());
        Assert.True(List.onPieces);
        Assert.False(System.SaveAllBtn!.ActiveSelf);
        var view = BikeWorkshop.ViewOf(WorkshopParts.Escape);
        Assert.Equal(view.Height, System.freelook.MiddleRig.Height);
        Assert.Equal(view.Radius, System.freelook.MiddleRig.Radius);
        // The pivot has moved to the category's own point, and since the camera follows the pivot,
        // it now looks at that category.
        Assert.InRange(Vector3.Distance(Display.PivoCamera!.Position, Cat(WorkshopParts.Escape).pivoPosition!.Position), 0f, 1e-3f);

        // back to the categories: the camera and the pivot go home
        System.Return();
        f.Step(1);
        Assert.Equal(WorkshopParts.Categories.Order(), Buttons().Order());
        Assert.True(System.SaveAllBtn.ActiveSelf);
        Assert.Equal(home.Height, System.freelook.MiddleRig.Height);
        Assert.Equal(home.Radius, System.freelook.MiddleRig.Radius);
        Assert.Equal(OficinaController.HomePivot, Display.PivoCamera.LocalPosition);
    }

    [Fact]
    public void A_chosen_part_and_its_picked_colour_are_kept_back_in_the_categories_and_saved_under_the_bikes_keys()
    {
        // Three stages are checked in turn: picks change only materials, SaveAll turns them into
        // keys, and a newly built menu reads those keys back.
        using var f = Workshop();
        Click(f, WorkshopParts.Escape);
        Click(f, "Sport");
        var sport = Part(WorkshopParts.Escape, "Sport");
        Assert.True(sport.Entity.ActiveSelf);
        Assert.False(Part(WorkshopParts.Escape, "Original").Entity.ActiveSelf);
        Assert.True(List.ColorSelector!.ActiveSelf);
        Assert.Equal([ModPiece.PrimaryName, ModPiece.SecondaryName], Slots.Options.Select(o => o.Text));
        // The picker opens on the colour the part already has, so choosing a part does not
        // recolour it.
        AssertColor(sport.PrimaryColor.material!.Color, Picker.CurrentColor);

        Picker.CurrentColor = Red;
        AssertColor(Red, sport.PrimaryColor.material!.Color);
        // the secondary slot takes the next pick
        Slots.Value = 1;
        Picker.CurrentColor = Color.Black;
        // Both slots are read after the second pick: black must land in the secondary one and
        // leave the red of the primary alone.
        AssertColor(Color.Black, sport.SecondaryColor.material!.Color);
        AssertColor(Red, sport.PrimaryColor.material!.Color);
        // Picking writes no key; the colour lives only in the material until SaveAll runs.
        Assert.False(PrefsStore.HasKey("TitanEscapeSportRp"));

        System.Return();
        f.Step(1);
        Assert.True(sport.Entity.ActiveSelf);
        System.SaveAll();
        // The category key holds the index of the shown part, here 1 for Sport. For Banco the
        // default of -1 tells a stored 0 from a missing key.
        Assert.Equal(1, PrefsStore.GetInt("TitanEscape"));
        Assert.Equal(0, PrefsStore.GetInt("TitanBanco", -1));
        // A colour key is bike, category, part, channel and slot letter joined without separators:
        // TitanEscapeSportRp is the red channel of the primary slot.
        Assert.Equal(Red.R, PrefsStore.GetFloat("TitanEscapeSportRp"), 3);
        Assert.Equal(Red.G, PrefsStore.GetFloat("TitanEscapeSportGp"), 3);
        Assert.Equal(Red.B, PrefsStore.GetFloat("TitanEscapeSportBp"), 3);
        Assert.Equal(1f, PrefsStore.GetFloat("TitanEscapeSportAp"), 3);
        // Black stores 0, so the default passed here is 1; a missing key would then fail the
        // check.
        Assert.Equal(0f, PrefsStore.GetFloat("TitanEscapeSportRs", 1f), 3);
        // every part of every category is stored, shown or not
        foreach (var cat in WorkshopParts.Categories)
            foreach (var part in WorkshopParts.PartNames(cat))
                foreach (var k in new[] { "Rp", "Gp", "Bp", "Ap", "Rs", "Gs", "Bs", "As" })
                    Assert.True(PrefsStore.HasKey("Titan" + cat + part + k), "Titan" + cat + part + k);

        // the next menu shows the saved part in its saved colours
        Scenes.LoadAdHoc("Menu Again", Grau.Game.Content.Levels.MenuScene.Build);
        // Runs some frames so the new menu has set itself up before its parts are looked up.
        f.Step(12);
        Assert.True(Part(WorkshopParts.Escape, "Sport").Entity.ActiveSelf);
        AssertColor(Red, Part(WorkshopParts.Escape, "Sport").PrimaryColor.material!.Color);
    }

    [Fact]
    public void Leaving_from_the_categories_without_saving_brings_back_the_stored_parts_and_colours()
    {
        // Changes a colour and the shown part without saving. The first Return only closes the
        // part list and keeps both changes; the second leaves the workshop and undoes them,
        // without writing the category key.
        using var f = Workshop();
        var original = Part(WorkshopParts.Banco, "Original");
        var before = original.PrimaryColor.material!.Color;
        Click(f, WorkshopParts.Banco);
        Click(f, "Original");
        Picker.CurrentColor = Red;
        Click(f, "Conforto");
        System.Return();
        f.Step(1);
        Assert.True(Part(WorkshopParts.Banco, "Conforto").Entity.ActiveSelf);

        System.Return();
        f.Step(1);
        Assert.False(System.oficinaCanvas!.ActiveSelf);
        Assert.True(System.SelectMotosCanvas!.ActiveSelf);
        Assert.True(original.Entity.ActiveSelf);
        Assert.False(Part(WorkshopParts.Banco, "Conforto").Entity.ActiveSelf);
        AssertColor(before, original.PrimaryColor.material!.Color);
        Assert.False(PrefsStore.HasKey("TitanBanco"));
    }

    [Fact]
    public void The_display_copy_goes_back_to_the_shop_2_s_of_real_time_after_leaving_unless_the_workshop_opens_again()
    {
        // The first Return starts the wait, and 1.5 s later the bike has not moved. Reopening must
        // cancel the move: 1 s on, 2.5 s after leaving, it is still in place. The second Return
        // starts a new wait, which 2.2 s outlast. TimeScale is 0 throughout, so a timer on game
        // time would not run out.
        using var f = Workshop();
        var idle = System.idlePlace!;
        var work = System.oficinaPlace!;
        float At(Transform t) => Vector3.Distance(Display.Transform.Position, t.Position);
        System.Return();
        Time.TimeScale = 0f;
        f.StepSeconds(1.5f);
        Assert.InRange(At(work), 0f, 1e-3f);
        System.EnterOficina();
        f.StepSeconds(1f);
        Assert.InRange(At(work), 0f, 1e-3f);
        System.Return();
        f.StepSeconds(2.2f);
        Assert.InRange(At(idle), 0f, 1e-3f);
    }

    [Theory]
    // every key there: both slots load; a missing primary key stops the load before the secondary
    [InlineData(null, true, true)]
    [InlineData("Gp", false, false)]
    [InlineData("Ap", false, false)]
    [InlineData("As", true, false)]
    public void A_stored_colour_slot_loads_only_when_all_four_of_its_keys_exist(string? missing, bool primaryLoads, bool secondaryLoads)
    {
        // The four channels differ, so a load that swapped two of them would not count as near.
        var stored = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        using var f = GarageMenuRig.Menu(() =>
        {
            foreach (var s in new[] { 'p', 's' })
            {
                PrefsStore.SetFloat("TitanFarolOriginalR" + s, stored.R);
                PrefsStore.SetFloat("TitanFarolOriginalG" + s, stored.G);
                PrefsStore.SetFloat("TitanFarolOriginalB" + s, stored.B);
                PrefsStore.SetFloat("TitanFarolOriginalA" + s, stored.A);
            }
            // All eight keys are written first and one is then removed. With Gp gone the secondary
            // slot still has its four keys, yet it must not load either.
            if (missing is not null) PrefsStore.DeleteKey("TitanFarolOriginal" + missing);
        });
        var part = Part(WorkshopParts.Farol, "Original");
        // the other parts of the category keep their materials' own colours
        var sport = Part(WorkshopParts.Farol, "Sport");
        sport.GetMaterials();
        Assert.Equal(primaryLoads, Near(stored, part.PrimaryColor.material!.Color));
        Assert.Equal(secondaryLoads, Near(stored, part.SecondaryColor.material!.Color));
        Assert.False(Near(stored, sport.PrimaryColor.material!.Color));
    }

    /// <summary>
    /// Returns a bool, unlike AssertColor, so a test can also expect two colours to differ.
    /// </summary>
    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;

    /// <summary>
    /// A category has at most three parts, indices 0 to 2, so 3 is the first value past the end and
    /// -1 the first below the start.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_stored_part_index_outside_its_category_shows_part_0(int stored)
    {
        using var f = Workshop(() => PrefsStore.SetInt("TitanRetrovisor", stored));
        var cat = Cat(WorkshopParts.Retrovisor);
        Assert.True(cat.pieces[0].Entity.ActiveSelf);
        Assert.Single(cat.pieces, p => p.Entity.ActiveSelf);
        // The workshop still opens on its four categories despite the bad index.
        Assert.Equal(4, Buttons().Count);
    }

    [Theory]
    [InlineData(false, true, new[] { ModPiece.SecondaryName })]
    [InlineData(true, false, new[] { ModPiece.PrimaryName })]
    [InlineData(false, false, new string[0])]
    public void The_slot_selector_lists_only_the_slots_a_part_has_and_hides_without_any(bool primary, bool secondary, string[] listed)
    {
        using var f = Workshop();
        var dupla = Part(WorkshopParts.Escape, "Dupla");
        // The flags are set after the workshop opens but before the part is clicked, since that
        // click fills the selector.
        dupla.PrimaryColor.enabled = primary;
        dupla.SecondaryColor.enabled = secondary;
        Click(f, WorkshopParts.Escape);
        Click(f, "Dupla");
        Assert.Equal(listed.Length > 0, List.ColorSelector!.ActiveSelf);
        if (listed.Length == 0) return;
        Assert.Equal(listed, Slots.Options.Select(o => o.Text));
        var shown = primary ? dupla.PrimaryColor : dupla.SecondaryColor;
        AssertColor(shown.material!.Color, Picker.CurrentColor);
        // the only option names the slot the picker then works on
        shown.material!.Color = Red;
        // The material was recoloured without the picker, so selecting option 0 has to read it
        // afresh. With only a secondary slot, option 0 must mean the secondary and not the first
        // slot by position.
        OficinaDropdownController.Instance!.SelectMaterial(0);
        AssertColor(Red, Picker.CurrentColor);
        Picker.CurrentColor = Color.Black;
        AssertColor(Color.Black, shown.material.Color);
    }

    [Fact]
    public void A_category_inside_a_part_counts_only_while_that_part_is_shown()
    {
        // Builds a small bike by hand, without the menu. The inner category sits under the second
        // part, Alto, so it enters the controller's list with ActiveMenu 1 and drops out with 0.
        // That last change is checked without running a frame in between.
        Category? outer = null, inner = null;
        OficinaController? oc = null;
        using var t = new Grau.Engine.Tests.TestEngine(_ =>
        {
            var bike = new Entity("Bike");
            oc = bike.AddComponent<OficinaController>();
            oc.isMenu = true;
            outer = new Entity("Slot.Guidao", bike.Transform).AddComponent<Category>();
            outer.categoryName = "Guidao";
            foreach (var name in new[] { "Reto", "Alto" })
            {
                var part = new Entity(name, outer.Transform).AddComponent<ModPiece>();
                part.pieceName = name;
                part.CategoryOfPiece = outer.categoryName;
                outer.pieces.Add(part);
            }
            // only the high bars carry grips of their own
            inner = new Entity("Slot.Manopla", outer.pieces[1].Transform).AddComponent<Category>();
            inner.categoryName = "Manopla";
            var grip = new Entity("Borracha", inner.Transform).AddComponent<ModPiece>();
            grip.pieceName = "Borracha";
            inner.pieces.Add(grip);
        });
        t.Step(2);
        Assert.Equal([outer!], oc!.categories);
        outer!.ActiveMenu = 1;
        t.Step(2);
        Assert.Equal([outer, inner!], oc.categories);
        outer.ActiveMenu = 0;
        Assert.Equal([outer], oc.categories);
    }
}
