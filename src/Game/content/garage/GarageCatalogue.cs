using Grau.Game.Content.Levels;

namespace Grau.Game.Content.Garage;

/// <summary>One bike of the shop: its tuning, price and whether a followed link unlocks it first.</summary>
public sealed record CatalogueEntry(BikeTuning Bike, float Cost, bool NeedToUnlock, string DisplayName);

/// <summary>
/// The shop's catalogue, in the order of the spawner's template list. Prices are set against the
/// earn rate: a 10 s wheelie at 45° banks about R$ 100 (nine increments rising from 10 to 14
/// points as the multiplier climbs), so the Serra is a couple of minutes of wheelies and the Raio
/// about ten, or a few rewarded adverts.
/// </summary>
public static class GarageCatalogue
{
    /// <summary>The page a follow-to-unlock button opens (an http or https address).</summary>
    public static string FollowLink = "https://example.com/grau/seguir";

    public static IReadOnlyList<CatalogueEntry> Entries { get; } =
    [
        new(BikeRig.Titan, 0f, false, "Titan 160"),
        new(BikeRig.Serra, 1500f, false, "Serra 250"),
        new(BikeRig.Raio, 6000f, true, "Raio 600"),
    ];

    /// <summary>The shop's list: the match's bike templates with prices and unlock panels.</summary>
    public static List<Bike> Bikes(Func<CatalogueEntry, Entity?>? panelFor = null) =>
        Entries.Select(e => new Bike
        {
            bikeObj = OnlineBikes.TemplateFor(e.Bike),
            cost = e.Cost,
            needToUnlock = e.NeedToUnlock,
            PanelSelected = e.NeedToUnlock ? panelFor?.Invoke(e) : null,
        }).ToList();
}
