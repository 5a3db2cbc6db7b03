namespace Grau.Game.Content.Models;

/// <summary>The rider's garments; each is one material of its own whose colours a wardrobe can change.</summary>
public enum RiderGarment { Helmet, Jacket, Jeans, Gloves, Boots }

/// <summary>A garment's two recolourable slots.</summary>
public enum ClothSlot
{
    Primary = 0,
    Secondary = 1,
    /// <summary>A fixed colour per garment (the visor, boot soles, seams); not part of a look.</summary>
    Detail = 2,
    /// <summary>Black trim (zips, rims, buckles).</summary>
    Trim = 3,
}

public readonly record struct ClothColors(Color Primary, Color Secondary);

/// <summary>The colours a rider wears.</summary>
public sealed record RiderLook
{
    /// <summary>Shell, and the stripe and spoiler.</summary>
    public ClothColors Helmet { get; init; } = new(new Color(0.78f, 0.08f, 0.07f), new Color(0.95f, 0.95f, 0.94f));
    /// <summary>Body and sleeves, and the shoulder, elbow and chest panels.</summary>
    public ClothColors Jacket { get; init; } = new(new Color(0.09f, 0.09f, 0.1f), new Color(0.72f, 0.08f, 0.07f));
    /// <summary>Denim, and the belt.</summary>
    public ClothColors Jeans { get; init; } = new(new Color(0.17f, 0.26f, 0.45f), new Color(0.24f, 0.14f, 0.07f));
    /// <summary>Leather, and the knuckle guards and cuffs.</summary>
    public ClothColors Gloves { get; init; } = new(new Color(0.07f, 0.07f, 0.08f), new Color(0.4f, 0.4f, 0.42f));
    /// <summary>Leather, and the soles and buckles.</summary>
    public ClothColors Boots { get; init; } = new(new Color(0.06f, 0.06f, 0.065f), new Color(0.2f, 0.2f, 0.21f));
    /// <summary>The visor's tint.</summary>
    public Color Visor { get; init; } = new(0.06f, 0.07f, 0.09f);

    public static RiderLook Default { get; } = new();

    public ClothColors Of(RiderGarment g) => g switch
    {
        RiderGarment.Helmet => Helmet,
        RiderGarment.Jacket => Jacket,
        RiderGarment.Jeans => Jeans,
        RiderGarment.Gloves => Gloves,
        _ => Boots,
    };
}
