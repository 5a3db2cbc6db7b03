using VelkScripts;

namespace Grau.Game.Content.Hud;

/// <summary>
/// The ride in a map scene: the main camera with its brain and chase camera, the camera rig (view 0
/// the orbit, view 1 the chase camera, then first person), the HUD, and what ties the HUD to the
/// local bike when the match layer has spawned it.
/// </summary>
public static class OfflineRide
{
    public static void Build(Scene scene, IReadOnlyList<FixedCameraZone>? zones = null)
    {
        var mainCam = MainCamera(new Vector3(-90f, 3f, -104f));
        var rig = CameraRig.Build(mainCam);
        var hud = GameHud.Build(rig);
        var binder = new Entity("HUD Binder").AddComponent<HudBinder>();
        binder.hud = hud.Canvas.Entity;
        binder.needle = hud.Needle;
        binder.speed = hud.Speed;
        binder.lookArea = hud.LookArea;
        binder.rig = rig;
        if (zones is not null)
            foreach (var z in zones) FixedCamera(z, hud);
    }

    /// <summary>The main camera: brain for the rig's views, the chase camera with its pointer look, and the listener.</summary>
    public static Camera MainCamera(Vector3 at)
    {
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.1f;
        cam.FarClip = 700f;
        camera.AddComponent<CameraBrain>().DefaultBlend = 0.3f;
        var chase = camera.AddComponent<MotoCamera>();
        chase.distance = 6.8f;
        chase.height = 2.6f;
        chase.lookAtHeight = 0.95f;
        chase.heightDamping = 3f;
        chase.rotationSnapTime = 0.25f;
        chase.minimumDistance = 1.2f;
        camera.AddComponent<MotoPerfectMouseLook>().autoRotate = true;
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = at;
        return cam;
    }

    /// <summary>A zone that offers the fixed-spot camera while the local bike is inside it.</summary>
    public readonly record struct FixedCameraZone(Vector3 Centre, Vector3 Size, float Yaw);

    static void FixedCamera(FixedCameraZone z, HudParts hud)
    {
        var cameraE = new Entity("Fixed Camera");
        var vcam = cameraE.AddComponent<VirtualCamera>();
        vcam.Priority = 50;
        vcam.Lens = new LensSettings(55f, 0.1f, 700f);
        cameraE.AddComponent<CameraFixa>();
        cameraE.SetActive(false);
        hud.FixedCameraButton.OnClick.AddListener(() => cameraE.SetActive(!cameraE.ActiveSelf));

        var zone = new Entity("Fixed Camera Zone");
        zone.Transform.Position = z.Centre;
        zone.Transform.Rotation = Q.Euler(0f, z.Yaw, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = z.Size;
        box.IsTrigger = true;
        var offer = zone.AddComponent<CameraFixaActivate>();
        offer.CameraFixaCanvas = hud.FixedCameraOffer;
        offer.CameraFixaObject = cameraE;
    }
}

/// <summary>The rig of views: the orbit, the chase view (the main camera's own chase camera) and, after them, first person.</summary>
public static class CameraRig
{
    public static CameraController Build(Camera main)
    {
        var rigE = new Entity("Camera Rig");
        var orbitView = new Entity("Orbit View", rigE.Transform);
        var orbit = orbitView.AddComponent<FreeLookCamera>();
        orbit.TopRig = new Orbit(3.6f, 3.2f);
        orbit.MiddleRig = new Orbit(1.2f, 5.6f);
        orbit.BottomRig = new Orbit(0.1f, 4.4f);
        orbit.YAxis.Value = 0.45f;
        orbit.XAxis.MaxSpeed = 14000f;
        orbit.Recentering = new AxisRecentering(true, 1.2f, 0.9f);
        orbit.FollowDamping = 0.04f;
        orbit.AvoidObstacles = true;
        orbit.ObstacleMargin = 0.3f;
        orbit.MinimumDistance = 1.2f;
        orbit.Lens = new LensSettings(60f, 0.1f, 700f);
        // the chase view has no virtual camera: the main camera's chase camera drives it
        new Entity("Chase View", rigE.Transform);
        var rig = rigE.AddComponent<CameraController>();
        rig.MainCameraObj = main.Entity;
        rigE.AddComponent<LockCamControl>().freeLookCamera = orbit;
        return rig;
    }
}

/// <summary>
/// Ties the HUD to the local bike once it exists: the speedometer on the bike's body with the HUD's
/// needle and readout, the first-person look's touch area, and the orbit turned behind the bike.
/// </summary>
public sealed class HudBinder : Behaviour
{
    public Entity? hud;
    public Transform? needle;
    public Label? speed;
    public RectTransform? lookArea;
    public CameraController? rig;

    [NotCloned] Action<fisicaandamoto>? onOwner;

    public override void OnStart()
    {
        onOwner = Bind;
        BikeEvents.OwnerReady += onOwner;
        if (fisicaandamoto.Owner is { } b) Bind(b);
    }

    public override void OnDestroyed()
    {
        if (onOwner is not null) BikeEvents.OwnerReady -= onOwner;
    }

    public void Bind(fisicaandamoto bike)
    {
        if (!bike.Exists()) return;
        var meter = bike.GetComponent<Speedometer>() ?? bike.Entity.AddComponent<Speedometer>();
        meter.pointers.Clear();
        meter.speedometerText.Clear();
        if (needle.Exists()) meter.pointers.Add(new SpeedometerPointer { pointer = needle, maxRotationAngle = GameHud.DialSweep, maxSpeed = GameHud.DialMaxSpeed });
        if (speed.Exists()) meter.speedometerText.Add(speed!);
        var look = bike.Entity.GetComponentInChildren<FirstPersonTouchLook>(true);
        if (look is not null) look.touchArea = lookArea;
        if (rig.Exists() && rig!.Orbit is { } orbit) orbit.XAxis.Value = Q.Signed(bike.Transform.EulerAngles.Y);
    }
}
