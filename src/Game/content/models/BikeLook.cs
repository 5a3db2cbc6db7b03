namespace Grau.Game.Content.Models;

/// <summary>The character of a bike: what its frame, engine, bodywork and stock parts look like.</summary>
public enum BikeStyle
{
    /// <summary>A 160 cc commuter: upright bars, round lamp, chrome, twin shocks, air-cooled single.</summary>
    Street,
    /// <summary>A tall dual-sport: long-travel fork, 21-inch front wheel, knobbly tyres, high fender.</summary>
    Trail,
    /// <summary>A 600 cc naked sport bike: inline four, alloy beams, upside-down fork, wide rear tyre.</summary>
    Naked,
}

/// <summary>
/// What a bike looks like: its style, colours, wheel sizes, wheelbase and the workshop part shown
/// in each category. The presets are complete looks; change them with <c>with</c>.
/// </summary>
public sealed record BikeLook
{
    /// <summary>The bike's name (also the prefix of its workshop keys): plain ASCII, no spaces.</summary>
    public string Name { get; init; } = "Titan";
    public BikeStyle Style { get; init; } = BikeStyle.Street;

    /// <summary>Tank, covers and fenders.</summary>
    public Color Paint { get; init; } = new(0.72f, 0.06f, 0.07f);
    /// <summary>Stripes, panels and the second colour of two-tone bodywork.</summary>
    public Color Accent { get; init; } = new(0.95f, 0.95f, 0.93f);
    public Color Frame { get; init; } = new(0.06f, 0.06f, 0.07f);
    public Color Engine { get; init; } = new(0.18f, 0.18f, 0.19f);
    /// <summary>Rims (cast wheels) or rim hoops (spoked wheels).</summary>
    public Color Wheels { get; init; } = new(0.12f, 0.12f, 0.13f);
    /// <summary>The seat's colour (the seat part's primary colour at build).</summary>
    public Color Seat { get; init; } = new(0.07f, 0.07f, 0.075f);

    /// <summary>Axle to axle, metres (1.3 to 1.45).</summary>
    public float Wheelbase { get; init; } = 1.32f;
    /// <summary>Outer tyre radius, metres.</summary>
    public float FrontWheelRadius { get; init; } = 0.30f;
    public float RearWheelRadius { get; init; } = 0.31f;
    public bool SpokedWheels { get; init; }
    /// <summary>Adds a pair of siren lamps on the tail.</summary>
    public bool Siren { get; init; }

    /// <summary>The workshop part shown per category name ("Escape", "Banco"...); absent means 0.</summary>
    public IReadOnlyDictionary<string, int> Parts { get; init; } = new Dictionary<string, int>();

    public int PartIndex(string category) => Parts.TryGetValue(category, out var i) ? i : 0;

    /// <summary>The commuter: red, chrome and black, cast wheels.</summary>
    public static BikeLook Titan { get; } = new();

    /// <summary>The dual-sport: white and blue, gold-rimmed spoked wheels.</summary>
    public static BikeLook Serra { get; } = new()
    {
        Name = "Serra",
        Style = BikeStyle.Trail,
        Paint = new Color(0.93f, 0.93f, 0.92f),
        Accent = new Color(0.06f, 0.22f, 0.62f),
        Frame = new Color(0.55f, 0.07f, 0.08f),
        Engine = new Color(0.14f, 0.14f, 0.15f),
        Wheels = new Color(0.85f, 0.62f, 0.22f),
        Seat = new Color(0.1f, 0.1f, 0.11f),
        Wheelbase = 1.42f,
        FrontWheelRadius = 0.345f,
        RearWheelRadius = 0.33f,
        SpokedWheels = true,
    };

    /// <summary>The naked 600: yellow and black, silver beams, gold fork, black cast wheels.</summary>
    public static BikeLook Raio { get; } = new()
    {
        Name = "Raio",
        Style = BikeStyle.Naked,
        Paint = new Color(0.98f, 0.74f, 0.04f),
        Accent = new Color(0.05f, 0.05f, 0.055f),
        Frame = new Color(0.7f, 0.71f, 0.72f),
        Engine = new Color(0.1f, 0.1f, 0.11f),
        Wheels = new Color(0.06f, 0.06f, 0.065f),
        Seat = new Color(0.06f, 0.06f, 0.065f),
        Wheelbase = 1.42f,
        FrontWheelRadius = 0.30f,
        RearWheelRadius = 0.315f,
    };

    /// <summary>The three stock bikes, in shop order.</summary>
    public static IReadOnlyList<BikeLook> All { get; } = [Titan, Serra, Raio];
}
