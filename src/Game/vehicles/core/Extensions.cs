namespace Tramb;

/// <summary>Number helpers of the framework.</summary>
public static class MathExtentions
{
    /// <summary>Nearest integer; an exact half goes to the even neighbour.</summary>
    public static int ToInt(this float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Wraps into the closed range minValue..maxValue (list indices). An empty range (max below min)
    /// has nothing to wrap into and gives minValue.
    /// </summary>
    public static int Repeat(int value, int minValue, int maxValue)
    {
        if (maxValue < minValue) return minValue;
        long span = (long)maxValue - minValue + 1;
        long v = value;
        // the same result as adding or subtracting the span until inside, without the loop
        if (v < minValue) v += ((minValue - v + span - 1) / span) * span;
        else if (v > maxValue) v -= ((v - maxValue + span - 1) / span) * span;
        return (int)v;
    }

    /// <summary>Wraps into the half-open range minValue..maxValue; an empty range gives minValue.</summary>
    public static float Repeat(float value, float minValue, float maxValue)
    {
        float span = maxValue - minValue;
        if (!(span > 0f) || !float.IsFinite(value)) return minValue;
        if (value < minValue || value >= maxValue)
        {
            value = minValue + (value - minValue) - MathF.Floor((value - minValue) / span) * span;
            if (value >= maxValue) value = minValue;
        }
        return value;
    }

    public static float Abs(this float value) => MathF.Abs(value);
    public static int Abs(this int value) => Math.Abs(value);

    /// <summary>Clamps to 0..1.</summary>
    public static float Clamp(this float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Clamp(this float value, float minValue, float maxValue) =>
        value < minValue ? minValue : value > maxValue ? maxValue : value;

    /// <summary>|value| held at most 1, keeping the sign.</summary>
    public static float AbsClamp(this float value) => value > 1f ? 1f : value < -1f ? -1f : value;

    /// <summary>|value| held inside minValue..maxValue, keeping the sign.</summary>
    public static float AbsClamp(this float value, float minValue, float maxValue) =>
        MathF.Abs(value).Clamp(minValue, maxValue) * (value < 0f ? -1f : 1f);

    /// <summary>A byte as -1..1 (128 is zero).</summary>
    public static float ToFloat01(this byte b) => (b - 128) / 128f;

    /// <summary>-1..1 as a byte (inverse of <see cref="ToFloat01"/>); below -1 gives 0.</summary>
    public static byte ToByte01(this float value)
    {
        float v = value * 128f + 128f;
        return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)v;
    }
}

public static class MaskExtentions
{
    /// <summary>Bit <paramref name="layer"/> (taken modulo 32) of the mask is set.</summary>
    public static bool LayerInMask(this LayerMask mask, int layer) => (mask.Value & (1 << (layer & 31))) != 0;
}

public static class OtherExtentions
{
    /// <summary>Shows or hides the component's whole object.</summary>
    public static void SetActive(this Component component, bool value) => component.Entity.SetActive(value);

    /// <summary>Sets the layer of the object and, depth first, of every descendant.</summary>
    public static void SetLayerRecursively(this Entity entity, int layer)
    {
        entity.Layer = layer;
        var t = entity.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Entity.SetLayerRecursively(layer);
    }
}

public static class TransformExtensions
{
    public static void SetGlobalX(this Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    public static void SetGlobalY(this Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void SetGlobalZ(this Transform t, float z) { var p = t.Position; p.Z = z; t.Position = p; }
    public static void SetLocalX(this Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void SetLocalY(this Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void SetLocalZ(this Transform t, float z) { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }

    public static void SetAnchoredX(this RectTransform t, float x) { var p = t.AnchoredPosition; p.X = x; t.AnchoredPosition = p; }
    public static void SetAnchoredY(this RectTransform t, float y) { var p = t.AnchoredPosition; p.Y = y; t.AnchoredPosition = p; }

    /// <summary>The z of the element's anchored 3D position: UI elements here are flat, so it is the object's local z.</summary>
    public static void SetAnchoredZ(this RectTransform t, float z) => t.Transform.SetLocalZ(z);

    /// <summary>True when <paramref name="parent"/> is a strict ancestor of the transform.</summary>
    public static bool CheckParent(this Transform t, Transform? parent)
    {
        if (parent is null) return false;
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == parent) return true;
        return false;
    }

    /// <summary>The component of the highest ancestor that has one; the transform itself is not examined.</summary>
    public static T? GetTopmostParentComponent<T>(this Transform t) where T : class
    {
        T? found = null;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var c = p.Entity.GetComponent<T>();
            if (c is not null) found = c;
        }
        return found;
    }
}

public static class VectorExtentions
{
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Follows a moving target without the lag growing with its speed:
    /// d = (targetCurrentPos − targetOldPos) / (k·t); result = targetCurrentPos − d + (currentPos − targetOldPos + d)·e^(−k·t).
    /// </summary>
    public static Vector3 SuperSmoothLerp(Vector3 currentPos, Vector3 targetOldPos, Vector3 targetCurrentPos, float time, float speed)
    {
        float kt = speed * time;
        if (!(MathF.Abs(kt) > 1e-12f)) return currentPos;
        var d = (targetCurrentPos - targetOldPos) / kt;
        return targetCurrentPos - d + (currentPos - targetOldPos + d) * MathF.Exp(-kt);
    }
}

public static class ActionExtentions
{
    public static void SafeInvoke(this Action? action) => action?.Invoke();
    public static void SafeInvoke<T1>(this Action<T1>? action, T1 p1) => action?.Invoke(p1);
    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2) => action?.Invoke(p1, p2);
}

public static class ArrayExtentions
{
    /// <summary>A new array: the old elements in order, then <paramref name="item"/>; the input is never changed.</summary>
    public static T[] Add<T>(this T[]? array, T item)
    {
        if (array is null || array.Length == 0) return [item];
        var r = new T[array.Length + 1];
        Array.Copy(array, r, array.Length);
        r[^1] = item;
        return r;
    }
}
