/*
 * Checks that the workshop parts and colours a bike's owner has stored appear on its own bike and
 * on another peer's copy. HostAndJoiner fills the store before the host's bike spawns, empties it,
 * and only then starts a joiner, so the joiner's copy has to get its look from the owner. The
 * tests compare the two entities category by category and shut the joiner down at the end. The
 * store and the network singleton are shared state, so the order of those steps matters.
 */
using Grau.Engine;
using Grau.Game.Content;
using Grau.Game.Content.Levels;
using Grau.Game.Content.Models;

namespace Grau.Game.Tests;

/// <summary>The workshop's stored choices on the bikes of a match: the owner loads them, every peer shows them.</summary>
public class GarageMatchTests
{
    static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);
    static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f);

    /// <summary>
    /// Writes four floats, each under prefix, channel letter and slot: TitanEscapeDupla with slot p
    /// gives keys from TitanEscapeDuplaRp to TitanEscapeDuplaAp.
    /// </summary>
    static void StoreColour(string prefix, char slot, Color c)
    {
        PrefsStore.SetFloat(prefix + "R" + slot, c.R);
        PrefsStore.SetFloat(prefix + "G" + slot, c.G);
        PrefsStore.SetFloat(prefix + "B" + slot, c.B);
        PrefsStore.SetFloat(prefix + "A" + slot, c.A);
    }

    static Category Cat(Entity bike, string name) => bike.GetComponentsInChildren<Category>(true).Single(c => c.categoryName == name);

    /// <summary>
    /// Gives the index of the first active piece, or -1 when none is active, so it cannot tell
    /// whether further pieces show as well.
    /// </summary>
    static int Shown(Category c) => c.pieces.FindIndex(p => p.Entity.ActiveInHierarchy);

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }

    /// <summary>The host's Titan spawned from a store with workshop choices, then the store emptied, and a joiner's copy of that bike.</summary>
    static (OnlineFixture f, Entity mine, Entity theirs, NetworkManager joiner) HostAndJoiner()
    {
        var f = OnlineSpawnTests.Offline(points: 2, selected: 0, before: () =>
        {
            PrefsStore.SetInt("TitanEscape", 2);
            StoreColour("TitanEscapeDupla", 'p', Red);
            StoreColour("TitanEscapeDupla", 's', Blue);
            PrefsStore.SetInt("TitanBanco", 1);
            // a choice the category does not have
            PrefsStore.SetInt("TitanFarol", 9);
        });
        var host = NetworkManager.Singleton!;
        var mine = PlayerSpawner.BikeOf(host, 0)!.Entity;
        // the joiner reads nothing of its own: what it shows comes from the owner
        PrefsStore.DeleteAll();
        var joiner = OnlineSpawnTests.StartJoiner();
        Entity? theirs = null;
        // The predicate stores the bike it finds in theirs, so the last try leaves the value the
        // method returns; on a timeout the fixture's log becomes the failure message.
        Assert.True(f.StepUntil(() => (theirs = PlayerSpawner.BikeOf(joiner, 0)?.Entity) is not null), f.Log);
        f.Step(4);
        return (f, mine, theirs!, joiner);
    }

    [Fact]
    public void The_owners_stored_parts_and_colours_show_on_its_bike_and_on_the_joiners_copy()
    {
        var (f, mine, theirs, joiner) = HostAndJoiner();
        using (f)
        {
            Assert.NotSame(mine, theirs);
            foreach (var bike in new[] { mine, theirs })
            {
                Assert.Equal(2, Shown(Cat(bike, WorkshopParts.Escape)));
                Assert.Equal(1, Shown(Cat(bike, WorkshopParts.Banco)));
                // Farol has 9 stored, which names no piece, and Retrovisor has nothing stored;
                // both show piece 0.
                Assert.Equal(0, Shown(Cat(bike, WorkshopParts.Farol)));
                Assert.Equal(0, Shown(Cat(bike, WorkshopParts.Retrovisor)));
                Assert.Single(Cat(bike, WorkshopParts.Escape).pieces, p => p.Entity.ActiveInHierarchy);
                var dupla = Cat(bike, WorkshopParts.Escape).pieces[2];
                AssertColor(Red, dupla.PrimaryColor.material!.Color);
                AssertColor(Blue, dupla.SecondaryColor.material!.Color);
                AssertColor(Red, dupla.primary.Value);
            }
            // recolouring one copy's part recolours nothing else
            var other = Cat(theirs, WorkshopParts.Escape).pieces[2];
            other.SetColorPrimary(Color.Black);
            // Fails if the two copies shared one material, as the black set on the joiner's copy
            // would then show here too.
            AssertColor(Red, Cat(mine, WorkshopParts.Escape).pieces[2].PrimaryColor.material!.Color);
            joiner.Shutdown();
            EngineObject.Destroy(joiner.Entity);
        }
    }

    [Fact]
    public void A_wear_stage_chosen_by_the_owner_switches_the_part_on_every_peer_and_an_index_outside_the_category_shows_part_0()
    {
        var (f, mine, theirs, joiner) = HostAndJoiner();
        using (f)
        {
            var cat = Cat(mine, WorkshopParts.Retrovisor);
            // The holder is filled by hand with category, index and piece before SetPiece makes
            // the choice on the owner's side; the joiner's copy may follow some frames later.
            var stage = new Entity("Wear Stage", mine.Transform).AddComponent<PieceHolder>();
            stage.thisCategory = cat;
            stage.index = 2;
            stage.piece = cat.pieces[2];
            stage.SetPiece();
            Assert.True(f.StepUntil(() => Shown(Cat(theirs, WorkshopParts.Retrovisor)) == 2, 5), f.Log);
            Assert.Equal(2, Shown(cat));
            // no workshop here: the part change touches no workshop control
            Assert.Null(OficinaDropdownController.Instance);

            cat.active.Value = 7;
            f.Step(6);
            // The index travels unchanged as 7 and only the display falls back to piece 0, so code
            // reading active must expect values outside pieces.
            Assert.Equal(7, Cat(theirs, WorkshopParts.Retrovisor).active.Value);
            Assert.Equal(0, Shown(Cat(theirs, WorkshopParts.Retrovisor)));
            Assert.Equal(0, Shown(cat));
            Assert.DoesNotContain(f.T.Log.Lines, l => l.Message.Contains("Exception"));
            joiner.Shutdown();
            EngineObject.Destroy(joiner.Entity);
        }
    }
}
