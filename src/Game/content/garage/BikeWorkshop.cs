using Grau.Game.Content.Models;

namespace Grau.Game.Content.Garage;

/// <summary>How the workshop frames one category: the camera pivot's offset from the slot and the middle orbit.</summary>
public sealed record CategoryView(string Category, Vector3 PivotOffset, float Height, float Radius);

/// <summary>
/// The workshop data of every bike: how the workshop camera frames each category, and the
/// workshop components on the bike's slot and part objects (every bike offers its four slots).
/// </summary>
public static class BikeWorkshop
{
    /// <summary>The workshop's framing of each category, in workshop order.</summary>
    public static readonly IReadOnlyList<CategoryView> Views =
    [
        new(WorkshopParts.Escape, new Vector3(0f, 0f, 0.2f), 0.45f, 2.3f),
        new(WorkshopParts.Banco, new Vector3(0f, 0.05f, -0.3f), 1.2f, 2.5f),
        new(WorkshopParts.Retrovisor, new Vector3(0f, 0.1f, 0f), 0.7f, 2.1f),
        new(WorkshopParts.Farol, new Vector3(0f, 0f, 0.05f), 0.35f, 2.1f),
    ];

    public static CategoryView ViewOf(string category) =>
        Views.FirstOrDefault(v => v.Category == category) ?? new CategoryView(category, Vector3.Zero, 0.6f, 1.8f);

    /// <summary>
    /// Puts a <see cref="Category"/> on each slot of a built bike and a <see cref="ModPiece"/>
    /// on each of its parts (primary colour in material 0, secondary in material 1), with the
    /// category's camera pivot beside the slot.
    /// </summary>
    public static void Fit(BikeParts parts)
    {
        foreach (var pc in parts.Categories)
        {
            var view = ViewOf(pc.Name);
            var cat = pc.Slot.Entity.AddComponent<Category>();
            cat.categoryName = pc.Name;
            cat.height = view.Height;
            cat.radius = view.Radius;
            var pivot = new Entity("Workshop Pivot", pc.Slot);
            pivot.Transform.LocalPosition = view.PivotOffset;
            cat.pivoPosition = pivot.Transform;
            foreach (var part in pc.Parts)
            {
                var piece = part.Entity.AddComponent<ModPiece>();
                piece.pieceName = part.Name;
                piece.CategoryOfPiece = pc.Name;
                piece.PrimaryColor = new MaterialWithName(part.Primary.Index, part.Renderer.MaterialCount > part.Primary.Index);
                piece.SecondaryColor = new MaterialWithName(part.Secondary.Index, part.Renderer.MaterialCount > part.Secondary.Index);
                cat.pieces.Add(piece);
            }
        }
    }
}
