namespace Grau.Engine;

/// <summary>Insets on the four sides, in reference units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float all) { Left = Right = Top = Bottom = all; }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}

/// <summary>Asks a list for a size of its own, or to be left out of it.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>Below 0: no preference.</summary>
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;
    public bool IgnoreLayout;

    public float PreferredSize(int axis, float crossSize) => axis == 0 ? PreferredWidth : PreferredHeight;
}

/// <summary>
/// Places its children one after the other along an axis with padding and spacing; it can
/// stretch them across and grow to fit them (a scroll view's content).
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutDriver, ILayoutElement
{
    public RectOffset Padding;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>Children take the whole width of a vertical list (height of a horizontal one).</summary>
    public bool StretchChildren = true;
    /// <summary>The list's own length follows its children.</summary>
    public bool FitContent;

    [NotCloned] readonly List<(RectTransform rt, float length, float cross)> items = new();

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int Axis { get; }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    float MainStart => Axis == 1 ? Padding.Top : Padding.Left;
    float MainEnd => Axis == 1 ? Padding.Bottom : Padding.Right;
    float CrossStart => Axis == 1 ? Padding.Left : Padding.Top;
    float CrossEnd => Axis == 1 ? Padding.Right : Padding.Bottom;

    /// <summary>0 start (top or left), 1 middle, 2 end, along the main axis and across it.</summary>
    int MainAlign => Axis == 1 ? (int)ChildAlignment / 3 : (int)ChildAlignment % 3;
    int CrossAlign => Axis == 1 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;

    static bool Ignored(Entity e) => e.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    /// <summary>A child's wished length along an axis: its layout element, its content, or its size now.</summary>
    internal static float Preferred(RectTransform rt, int axis, float crossSize)
    {
        var e = rt.Entity;
        if (e.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le && le.PreferredSize(axis, crossSize) is var p && p >= 0f) return p;
        for (int i = 0; i < e.ComponentCount; i++)
            if (e.GetComponentAt(i) is ILayoutElement el and not LayoutElement && el is Behaviour { IsActiveAndEnabled: true })
            {
                float v = el.PreferredSize(axis, crossSize);
                if (v >= 0f) return v;
            }
        return Get(rt.Rect.Size, axis);
    }

    public void ApplyLayout()
    {
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        int main = Axis, cross = 1 - main;
        var size = own.Rect.Size;
        float crossAvail = Get(size, cross) - CrossStart - CrossEnd;
        items.Clear();
        float total = 0f;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var e = ch[i].Entity;
            if (!e.ActiveSelf || e.GetComponent<RectTransform>() is not { } rt || Ignored(e)) continue;
            float crossSize = StretchChildren ? crossAvail : Preferred(rt, cross, 0f);
            float length = MathF.Max(0f, Preferred(rt, main, crossSize));
            items.Add((rt, length, crossSize));
            total += length;
        }
        if (items.Count > 1) total += Spacing * (items.Count - 1);
        total += MainStart + MainEnd;
        float mainSize = Get(size, main);
        if (FitContent && MathF.Abs(total - mainSize) > 0.01f)
        {
            own.SizeDelta = With(own.SizeDelta, main, Get(own.SizeDelta, main) + total - mainSize);
            mainSize = total;
        }
        float offset = MainAlign switch { 0 => 0f, 1 => (mainSize - total) * 0.5f, _ => mainSize - total };
        float at = offset + MainStart;
        foreach (var (rt, length, crossSize) in items)
        {
            if (main == 1)
            {
                // columns run from the top down
                rt.AnchorMin = With(rt.AnchorMin, 1, 1f);
                rt.AnchorMax = With(rt.AnchorMax, 1, 1f);
                rt.Pivot = With(rt.Pivot, 1, 1f);
                rt.AnchoredPosition = With(rt.AnchoredPosition, 1, -at);
                rt.SizeDelta = With(rt.SizeDelta, 1, length);
            }
            else
            {
                rt.AnchorMin = With(rt.AnchorMin, 0, 0f);
                rt.AnchorMax = With(rt.AnchorMax, 0, 0f);
                rt.Pivot = With(rt.Pivot, 0, 0f);
                rt.AnchoredPosition = With(rt.AnchoredPosition, 0, at);
                rt.SizeDelta = With(rt.SizeDelta, 0, length);
            }
            PlaceAcross(rt, cross, crossSize);
            at += length + Spacing;
        }
    }

    void PlaceAcross(RectTransform rt, int cross, float crossSize)
    {
        float start = CrossStart, end = CrossEnd;
        if (StretchChildren)
        {
            rt.AnchorMin = With(rt.AnchorMin, cross, 0f);
            rt.AnchorMax = With(rt.AnchorMax, cross, 1f);
            rt.Pivot = With(rt.Pivot, cross, 0.5f);
            rt.SizeDelta = With(rt.SizeDelta, cross, -(start + end));
            // x grows to the right, y upwards: the start inset is the left one for columns, the top one for rows
            float shift = cross == 0 ? (start - end) * 0.5f : (end - start) * 0.5f;
            rt.AnchoredPosition = With(rt.AnchoredPosition, cross, shift);
            return;
        }
        int align = CrossAlign;
        // in y, "start" is the top (1); in x, the left (0)
        float anchor = cross == 0 ? align * 0.5f : 1f - align * 0.5f;
        float pos = align switch
        {
            0 => cross == 0 ? start : -start,
            1 => cross == 0 ? (start - end) * 0.5f : (end - start) * 0.5f,
            _ => cross == 0 ? -end : end,
        };
        rt.AnchorMin = With(rt.AnchorMin, cross, anchor);
        rt.AnchorMax = With(rt.AnchorMax, cross, anchor);
        rt.Pivot = With(rt.Pivot, cross, anchor);
        rt.AnchoredPosition = With(rt.AnchoredPosition, cross, pos);
        rt.SizeDelta = With(rt.SizeDelta, cross, crossSize);
    }

    public float PreferredSize(int axis, float crossSize)
    {
        int n = 0;
        float sum = 0f, widest = 0f;
        var ch = Transform.children;
        float inner = crossSize - CrossStart - CrossEnd;
        for (int i = 0; i < ch.Count; i++)
        {
            var e = ch[i].Entity;
            if (!e.ActiveSelf || e.GetComponent<RectTransform>() is not { } rt || Ignored(e)) continue;
            n++;
            if (axis == Axis) sum += Preferred(rt, axis, StretchChildren ? inner : Preferred(rt, 1 - axis, 0f));
            else widest = MathF.Max(widest, Preferred(rt, axis, 0f));
        }
        if (axis == Axis) return sum + (n > 1 ? Spacing * (n - 1) : 0f) + MainStart + MainEnd;
        return widest + CrossStart + CrossEnd;
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    protected override int Axis => 1;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    protected override int Axis => 0;
}
