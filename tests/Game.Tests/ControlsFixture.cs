using Grau.Engine;
using Grau.Game.Content.Hud;
using VelkScripts;

namespace Grau.Game.Tests;

/// <summary>A bike on a flat road with the riding HUD, and pointer helpers in screen pixels (y up).</summary>
public sealed class ControlsFixture : IDisposable
{
    public readonly BikeFixture F;
    public HudParts Hud { get; private set; } = null!;
    public Grau.Engine.Tests.TestEngine T => F.T;
    public fisicaandamoto Bike => F.Bike;
    public giradirecao Map => Bike.GetComponent<giradirecao>()!;
    public MotoControllerCanvas Controls => Hud.Controller.mtc;

    /// <summary>The camera rig, when the fixture was made with cameras.</summary>
    public CameraController? Rig { get; private set; }
    public Camera? MainCamera { get; private set; }

    public ControlsFixture(int? storedMode = null, bool cameras = false, Action<Scene>? extra = null)
    {
        HudParts? hud = null;
        F = new BikeFixture(extra: s =>
        {
            if (storedMode is int m) PrefsStore.SetInt("jm", m);
            if (cameras)
            {
                MainCamera = OfflineRide.MainCamera(new Vector3(0f, 3f, -1510f));
                Rig = CameraRig.Build(MainCamera);
            }
            hud = GameHud.Build(Rig);
            extra?.Invoke(s);
        });
        Hud = hud!;
    }

    /// <summary>Stops the bike's own physics step, so that the values a test sets stay as set.</summary>
    public void FreezeBike() => Bike.Enabled = false;

    public static Vector2 Centre(Component c) => c.GetRectTransform().ScreenCentre;
    public static void MouseTo(Vector2 p) => Input.InjectMousePosition(new Vector2(p.X, Input.ScreenHeight - p.Y));
    public void MouseDown() { Input.InjectMouseButton(MouseButton.Left, true); T.Step(); }
    public void MouseUp() { Input.InjectMouseButton(MouseButton.Left, false); T.Step(); }

    public void Dispose() => F.Dispose();
}
