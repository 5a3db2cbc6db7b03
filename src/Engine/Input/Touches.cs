namespace Grau.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger on the screen this frame. Positions are screen pixels with y up from the bottom.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 DeltaPosition;
    /// <summary>Where the finger came down.</summary>
    public Vector2 StartPosition;
    /// <summary>Seconds since the last frame.</summary>
    public float DeltaTime;

    public readonly bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

public static partial class Input
{
    public const int MaxTouches = 16;

    struct Contact
    {
        public int Id;
        public Vector2 Position;
        public bool Down;
        public bool Cancelled;
        public bool Seen;          // the touch list has shown it at least once
    }

    static readonly List<Contact> contacts = new(MaxTouches);
    static readonly Touch[] touches = new Touch[MaxTouches];
    static int touchCount;
    static bool touchesAreMouse;
    static Vector3 acceleration;

    /// <summary>The host has a touch screen. Without one, the left mouse button acts as finger 0.</summary>
    public static bool TouchSupported { get; set; }
    /// <summary>This frame's touches come from the mouse (no touch screen and no injected fingers).</summary>
    public static bool TouchesFromMouse => touchesAreMouse;

    public static int TouchCount => touchCount;
    /// <summary>This frame's touches in the order their fingers came down.</summary>
    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touchCount}");
        return touches[index];
    }

    /// <summary>Puts a finger down at a screen point (y up) or moves it there; it stays down until released.</summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        int i = FindContact(fingerId);
        if (i < 0)
        {
            if (contacts.Count >= MaxTouches) return;
            contacts.Add(new Contact { Id = fingerId, Position = position, Down = true });
            return;
        }
        var c = contacts[i];
        c.Position = position;
        c.Down = true;
        c.Cancelled = false;
        contacts[i] = c;
    }

    /// <summary>Lifts a finger (or cancels it: the system took the touch away).</summary>
    public static void ReleaseTouch(int fingerId, bool cancelled = false)
    {
        int i = FindContact(fingerId);
        if (i < 0) return;
        var c = contacts[i];
        c.Down = false;
        c.Cancelled = cancelled;
        contacts[i] = c;
    }

    public static void ReleaseAllTouches()
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            c.Down = false;
            contacts[i] = c;
        }
    }

    static int FindContact(int id)
    {
        for (int i = 0; i < contacts.Count; i++) if (contacts[i].Id == id) return i;
        return -1;
    }

    /// <summary>Acceleration of the device in units of gravity; zero on the desktop.</summary>
    public static Vector3 Acceleration => acceleration;
    /// <summary>The host (or a test) reports the device's acceleration.</summary>
    public static void SetAcceleration(Vector3 g) => acceleration = V3.IsFinite(g) ? g : Vector3.Zero;
    public static bool AccelerometerSupported { get; set; }

    /// <summary>Derives this frame's touches from the fingers held (or from the left mouse button).</summary>
    internal static void UpdateTouches(float dt)
    {
        bool fromMouse = !TouchSupported && contacts.Count == 0;
        // touches of the other source end as cancelled when the source changes
        if (fromMouse != touchesAreMouse && touchCount > 0)
        {
            int n = 0;
            for (int i = 0; i < touchCount; i++)
            {
                if (!touches[i].IsDown) continue;
                touches[i].Phase = TouchPhase.Cancelled;
                touches[i].DeltaPosition = Vector2.Zero;
                touches[n++] = touches[i];
            }
            touchCount = n;
            touchesAreMouse = fromMouse;
            return;
        }
        touchesAreMouse = fromMouse;
        DropEnded();
        if (fromMouse)
        {
            bool down = mouse[(int)MouseButton.Left] && App.Focused;
            bool cancelled = mouse[(int)MouseButton.Left] && !App.Focused;
            Track(0, MouseScreenPosition, down, cancelled, dt);
            return;
        }
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            var c = contacts[i];
            // a finger that came and went between two frames still shows as began, then ends next frame
            bool down = c.Down || !c.Seen;
            Track(c.Id, c.Position, down, c.Cancelled && !down, dt);
            if (!down) { contacts.RemoveAt(i); continue; }
            c.Seen = true;
            contacts[i] = c;
        }
        // new fingers were appended in reverse contact order above; keep the order they came down in
        SortBegan();
    }

    static void SortBegan()
    {
        // touches that began this frame sit at the end; order them by finger id for a stable order
        int first = touchCount;
        while (first > 0 && touches[first - 1].Phase == TouchPhase.Began) first--;
        for (int i = first + 1; i < touchCount; i++)
        {
            var t = touches[i];
            int j = i - 1;
            while (j >= first && touches[j].FingerId > t.FingerId) { touches[j + 1] = touches[j]; j--; }
            touches[j + 1] = t;
        }
    }

    static void DropEnded()
    {
        int n = 0;
        for (int i = 0; i < touchCount; i++)
            if (touches[i].IsDown) touches[n++] = touches[i];
        touchCount = n;
    }

    static int IndexOfTouch(int id)
    {
        for (int i = 0; i < touchCount; i++) if (touches[i].FingerId == id) return i;
        return -1;
    }

    static void Track(int id, Vector2 pos, bool down, bool cancelled, float dt)
    {
        int i = IndexOfTouch(id);
        if (i < 0)
        {
            if (!down || touchCount >= MaxTouches) return;
            touches[touchCount++] = new Touch { FingerId = id, Phase = TouchPhase.Began, Position = pos, StartPosition = pos, DeltaTime = dt };
            return;
        }
        ref var t = ref touches[i];
        t.DeltaPosition = pos - t.Position;
        t.Position = pos;
        t.DeltaTime = dt;
        if (down) t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        else t.Phase = cancelled ? TouchPhase.Cancelled : TouchPhase.Ended;
    }

    static void ResetTouches()
    {
        contacts.Clear();
        touchCount = 0;
        touchesAreMouse = false;
        TouchSupported = false;
        acceleration = Vector3.Zero;
        AccelerometerSupported = false;
    }
}
