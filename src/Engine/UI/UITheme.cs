namespace Grau.Engine;

/// <summary>Colours of a control in each of its states.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;

    public ColorBlock(Color normal, Color highlighted, Color pressed, Color selected, Color disabled)
    {
        Normal = normal; Highlighted = highlighted; Pressed = pressed; Selected = selected; Disabled = disabled;
    }

    /// <summary>Multipliers that leave the graphic's own colour as it is.</summary>
    public static ColorBlock Neutral => new(Color.White, Color.White, Color.White, Color.White, Color.White);

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// The look every screen shares: a mobile game's HUD with rounded translucent dark buttons, a
/// warm accent for pressed and active parts, white labels with a soft shadow. Sizes are in the
/// canvas's reference units (1920 × 1080).
/// </summary>
public static class UITheme
{
    public static Color Accent = new(1f, 0.62f, 0.12f);
    public static Color AccentSoft = new(1f, 0.62f, 0.12f, 0.85f);
    public static Color Secondary = new(0.22f, 0.78f, 0.96f);
    public static Color Positive = new(0.32f, 0.84f, 0.46f);
    public static Color Danger = new(0.94f, 0.3f, 0.28f);
    public static Color Panel = new(0.06f, 0.08f, 0.12f, 0.74f);
    public static Color PanelOutline = new(1f, 1f, 1f, 0.1f);
    public static Color Button = new(0.09f, 0.11f, 0.16f, 0.72f);
    public static Color ButtonHover = new(0.17f, 0.2f, 0.27f, 0.8f);
    public static Color ButtonOutline = new(1f, 1f, 1f, 0.2f);
    public static Color Field = new(0.02f, 0.03f, 0.05f, 0.62f);
    public static Color Track = new(1f, 1f, 1f, 0.2f);
    public static Color Text = new(0.97f, 0.97f, 0.98f);
    public static Color TextDim = new(0.74f, 0.77f, 0.83f);
    public static Color TextShadow = new(0f, 0f, 0f, 0.55f);
    public static Color Knob = new(0.98f, 0.98f, 1f);

    public static float Radius = 22f;
    public static float SmallText = 26f;
    public static float BodyText = 32f;
    public static float LargeText = 40f;
    public static float TitleText = 54f;
    public static float RowHeight = 76f;
    public static float Padding = 18f;
    /// <summary>Alpha of a control that takes no input.</summary>
    public static float DisabledAlpha = 0.42f;

    /// <summary>State colours of the theme's buttons (they replace the background's colour).</summary>
    public static ColorBlock ButtonColors => new(Button, ButtonHover, AccentSoft, ButtonHover, Button);
    /// <summary>State colours of hold buttons: a held button glows in the accent.</summary>
    public static ColorBlock HoldColors => new(Button, ButtonHover, new Color(Accent.R, Accent.G, Accent.B, 0.9f), Button, Button);
}
