namespace Grau.Game.Content;

/// <summary>A line of text in a corner of the screen, drawn with the bundled font.</summary>
public sealed class Caption : Behaviour, IOverlayDrawer
{
    public string Text = "";
    public float Size = 26f;
    public Color TextColor = Color.White;
    public int SortOrder { get; set; } = 100;

    public override void OnEnabled() => RenderWorld.Of(Entity.Scene).Overlays.Add(this);
    public override void OnDisabled() => RenderWorld.Of(Entity.Scene).Overlays.Remove(this);

    public void DrawOverlay(IDraw2D draw)
    {
        var size = draw.MeasureText(Text, Size);
        float x = 24f, y = draw.Height - size.Y - 24f;
        draw.RoundedRect(x - 12f, y - 8f, size.X + 24f, size.Y + 16f, 0.35f, new Color(0f, 0f, 0f, 0.45f));
        draw.Text(Text, x, y, Size, TextColor);
    }
}
