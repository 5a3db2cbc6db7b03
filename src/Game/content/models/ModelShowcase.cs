namespace Grau.Game.Content.Models;

/// <summary>
/// The stock bikes side by side with a rider, for looking at the models (a tool scene or a test
/// builds it; the game never does).
/// </summary>
public static class ModelShowcase
{
    public sealed record Result(IReadOnlyList<BikeParts> Bikes, RiderParts StandingRider, RiderParts? SeatedRider, Transform Root);

    /// <summary>
    /// Builds the three stock bikes in a row along x (spaced <paramref name="spacing"/> metres,
    /// all facing +z) under a new root at <paramref name="origin"/>, a rider standing beside them
    /// and, when <paramref name="seatRider"/>, a second rider posed on the middle bike.
    /// </summary>
    public static Result Build(Vector3 origin, float spacing = 2.2f, bool seatRider = true, Transform? parent = null)
    {
        var root = parent is null ? new Entity("Model Showcase") : new Entity("Model Showcase", parent);
        if (parent is null) root.Transform.Position = origin; else root.Transform.LocalPosition = origin;
        var bikes = new List<BikeParts>();
        var looks = BikeLook.All;
        for (int i = 0; i < looks.Count; i++)
            bikes.Add(BikeModel.Create(looks[i], new Vector3((i - (looks.Count - 1) * 0.5f) * spacing, 0f, 0f), 0f, root.Transform));

        var standing = RiderModel.Create(RiderLook.Default, new Vector3(((looks.Count - 1) * 0.5f + 0.8f) * spacing, 0f, 0f), root.Transform);
        RiderPose.Relaxed(standing);
        RiderParts? seated = null;
        if (seatRider && bikes.Count > 0)
        {
            var bike = bikes[bikes.Count / 2];
            seated = RiderModel.Build(new Entity("Rider", bike.Root).Transform, RiderLook.Default with { Jacket = new ClothColors(new Color(0.08f, 0.22f, 0.55f), new Color(0.9f, 0.9f, 0.9f)) });
            RiderPose.SeatOn(seated, bike);
        }
        return new Result(bikes, standing, seated, root.Transform);
    }
}
