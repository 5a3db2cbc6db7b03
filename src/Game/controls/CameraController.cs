using VelkScripts;

/// <summary>
/// The scene's camera rig. Its child objects are the third-person views (each drives the main
/// camera through its virtual cameras, or leaves it to the main camera's own follow camera); one
/// more selection, after the last view, is the local bike's first-person camera. The camera button
/// cycles the selection; the views follow and look at the local bike's camera pivot.
/// </summary>
public sealed class CameraController : Behaviour
{
    public Entity? MainCameraObj;
    /// <summary>The views: the child objects, in order, taken at creation.</summary>
    public List<Entity> cameras = new();
    /// <summary>The local bike's first-person camera object.</summary>
    public Entity? fpCamera;
    public static bool isFisrtPerson;
    /// <summary>The selected view, 0..N; N (the number of views) is first person.</summary>
    public int CamSelected;

    [NotCloned] fisicaandamoto? bound;
    [NotCloned] readonly List<VirtualCameraBase> scratch = new();

    public int ViewCount => cameras.Count;

    public override void OnCreate()
    {
        cameras.Clear();
        foreach (var child in Transform.Children) cameras.Add(child.Entity);
        foreach (var v in cameras) v.SetActive(false);
    }

    static bool RiderDown(fisicaandamoto? bike) => bike is not null && bike.rc.Exists() && bike.rc!.IsRagdollActive;

    /// <summary>The camera button: the next view, after the last view first person, then the first view again.</summary>
    public void ChangeCamera()
    {
        var owner = fisicaandamoto.Owner;
        if (owner is null || RiderDown(owner)) return;
        CamSelected = CamSelected + 1 > ViewCount ? 0 : CamSelected + 1;
        ApplySelection();
        updateViewDistance();
    }

    /// <summary>Selects a view directly (clamped to 0..N, N being first person).</summary>
    public void SelectCamera(int index)
    {
        var owner = fisicaandamoto.Owner;
        if (owner is null || RiderDown(owner)) return;
        CamSelected = Math.Clamp(index, 0, ViewCount);
        ApplySelection();
    }

    void ApplySelection()
    {
        foreach (var v in cameras) if (v.Exists()) v.SetActive(false);
        bool first = CamSelected >= ViewCount;
        if (MainCameraObj.Exists()) MainCameraObj!.SetActive(!first);
        if (fpCamera.Exists()) fpCamera!.SetActive(first);
        if (!first && cameras[CamSelected].Exists()) cameras[CamSelected].SetActive(true);
        isFisrtPerson = first;
    }

    /// <summary>Far clipping of the first-person camera and of every view's virtual cameras from the stored view distance ("vD", default 2000).</summary>
    public void updateViewDistance()
    {
        if (fpCamera.Exists() && fpCamera!.GetComponent<Camera>() is { } fp) fp.FarClip = PrefsStore.GetFloat("vD", 2000f);
        foreach (var v in cameras)
        {
            if (!v.Exists()) continue;
            scratch.Clear();
            v.CollectInChildren(scratch, true);
            foreach (var c in scratch) c.Lens.FarClip = PrefsStore.GetFloat("vD", 2000f);
        }
    }

    public override void OnUpdate()
    {
        var owner = fisicaandamoto.Owner;
        if (owner is null || RiderDown(owner)) return;
        if (bound == owner && fpCamera.Exists()) return;
        // a new local bike: its first-person camera, and every view aimed at its camera pivot
        bound = owner;
        var holder = owner.Entity.GetComponentInChildren<CameraHolder>(true);
        fpCamera = holder?.camera;
        var pivot = owner.GetComponent<OficinaController>()?.PivoCamera ?? owner.Transform;
        foreach (var v in cameras)
        {
            if (!v.Exists()) continue;
            scratch.Clear();
            v.CollectInChildren(scratch, true);
            foreach (var c in scratch) c.SetTargets(pivot);
        }
        ApplySelection();
    }

    /// <summary>The free-look orbit camera of the first view (the one the fall controller and the drag camera turn).</summary>
    public FreeLookCamera? Orbit => cameras.Count > 0 && cameras[0].Exists() ? cameras[0].GetComponentInChildren<FreeLookCamera>(true) : null;
}

/// <summary>
/// The first-person rig of a bike: its camera, and the objects (the rider's head) hidden while the
/// chosen view is selected. Only the local player's bike hides them; other riders keep their heads.
/// </summary>
public sealed class CameraHolder : Behaviour
{
    public Entity? camera;
    public List<Entity> ListOBJ = new();
    public CameraController? cameraController;
    /// <summary>The selection in which the list is hidden (2: first person with two views).</summary>
    public int camIndexDesativa = 2;

    [NotCloned] fisicaandamoto? bike;

    public override void OnStart()
    {
        cameraController = Entity.FindObjectOfType<CameraController>();
        if (cameraController is null) Log.Warning("CameraController não encontrado na cena pelo CameraHolder.");
        bike = Entity.GetComponentInParent<fisicaandamoto>(true);
    }

    public override void OnUpdate()
    {
        if (!cameraController.Exists()) return;
        bool local = bike is null || bike == fisicaandamoto.Owner;
        SetEstadoLista(!local || cameraController!.CamSelected != camIndexDesativa);
    }

    public void SetEstadoLista(bool estado)
    {
        foreach (var o in ListOBJ)
            if (o.Exists() && o.ActiveSelf != estado) o.SetActive(estado);
    }
}

/// <summary>Keeps one camera's field of view equal to another's.</summary>
public sealed class KeepFov : Behaviour
{
    public Camera? thisCamera;
    public Camera? cameraToKeep;

    public override void OnUpdate()
    {
        if (thisCamera.Exists() && cameraToKeep.Exists()) thisCamera!.FieldOfView = cameraToKeep!.FieldOfView;
    }
}

/// <summary>A fixed-spot view: put beside the local bike when switched on, it only turns to follow the bike's camera pivot.</summary>
public sealed class CameraFixa : Behaviour
{
    public VirtualCamera? virtualCam;

    static Transform? Pivot => fisicaandamoto.Owner?.GetComponent<OficinaController>()?.PivoCamera;

    public override void OnEnabled()
    {
        if (Pivot is { } p) Transform.Position = p.Position + new Vector3(0f, 1f, 2f);
    }

    public override void OnStart()
    {
        virtualCam = GetComponent<VirtualCamera>();
        if (virtualCam is not null && Pivot is { } p) virtualCam.LookAt = p;
    }

    public override void OnUpdate()
    {
        if (virtualCam.Exists()) virtualCam!.Follow = null;
    }
}

/// <summary>A zone that offers the fixed-spot view: its canvas shows while the local bike is inside.</summary>
public sealed class CameraFixaActivate : Behaviour
{
    public Entity? CameraFixaCanvas;
    /// <summary>The fixed view, switched off again when the bike leaves (optional).</summary>
    public Entity? CameraFixaObject;

    static bool IsLocalBike(Collider other) =>
        other.CompareTag("Motos") && other.Entity.GetComponentInParent<fisicaandamoto>(true) is { } b && b == fisicaandamoto.Owner;

    public override void OnTriggerEnter(Collider other)
    {
        if (IsLocalBike(other) && CameraFixaCanvas.Exists()) CameraFixaCanvas!.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsLocalBike(other)) return;
        if (CameraFixaCanvas.Exists()) CameraFixaCanvas!.SetActive(false);
        if (CameraFixaObject.Exists()) CameraFixaObject!.SetActive(false);
    }
}
