namespace Grau.UI.Tests;

/// <summary>Drives the mouse and fingers through the engine's input injection, in screen pixels with y up.</summary>
static class Pointers
{
    public static Vector2 Centre(Component c) => c.GetRectTransform().ScreenCentre;

    public static void MouseTo(Vector2 p) => Input.InjectMousePosition(new Vector2(p.X, Input.ScreenHeight - p.Y));

    public static void MouseDown(TestEngine t) { Input.InjectMouseButton(MouseButton.Left, true); t.Step(); }
    public static void MouseUp(TestEngine t) { Input.InjectMouseButton(MouseButton.Left, false); t.Step(); }

    public static void Click(TestEngine t, Vector2 p)
    {
        MouseTo(p);
        t.Step();
        MouseDown(t);
        MouseUp(t);
    }

    public static void Click(TestEngine t, Component c) => Click(t, Centre(c));

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/>, releases.</summary>
    public static void Drag(TestEngine t, Vector2 from, Vector2 to, int steps = 6)
    {
        MouseTo(from);
        t.Step();
        MouseDown(t);
        for (int i = 1; i <= steps; i++)
        {
            MouseTo(Vector2.Lerp(from, to, i / (float)steps));
            t.Step();
        }
        MouseUp(t);
    }

    public static void Finger(int id, Vector2 p) => Input.SetTouch(id, p);
    public static void Lift(int id) => Input.ReleaseTouch(id);
}
