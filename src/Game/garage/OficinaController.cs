/// <summary>
/// The workshop's face of a bike, on the top object of every bike and of the shop's display copy:
/// its name (prefix of its workshop and unlock keys), its part categories and the camera pivot
/// that the workshop camera and the game's cameras aim at.
/// </summary>
public class OficinaController : NetworkBehaviour
{
    /// <summary>Where the pivot rests on the bike while the workshop shows it whole.</summary>
    public static readonly Vector3 HomePivot = new(0f, 0.4f, 0f);

    /// <summary>Prefix of the bike's workshop and unlock keys.</summary>
    public string VehicleName = "";
    /// <summary>The categories on active objects under the bike (filled on the display copy, refreshed by every part change).</summary>
    public List<Category> categories = new();
    /// <summary>The target of the workshop camera, of the fall controller and of the game's cameras on the local bike.</summary>
    public Transform? PivoCamera;
    /// <summary>The bike's direct children, taken at start on a match copy.</summary>
    public List<Entity> childs = new();
    /// <summary>Set by the bike shop on its display copy before it starts: every workshop operation takes its menu branch.</summary>
    public bool isMenu;

    /// <summary>The workshop camera's middle orbit as found when the display copy started.</summary>
    public static float realRadius, realHeight;
    public static Vector3 realPivoPosition = HomePivot;

    public override void OnStart()
    {
        if (isMenu)
        {
            realPivoPosition = HomePivot;
            var system = OficinaSystem.Instance.OrNull();
            if (system is not null && system.freelook.Exists())
            {
                realRadius = system.freelook!.MiddleRig.Radius;
                realHeight = system.freelook.MiddleRig.Height;
            }
            RefreshCategories();
            return;
        }
        childs.Clear();
        foreach (var c in Transform.Children) childs.Add(c.Entity);
        if (IsOwner) return;
        foreach (var c in childs) c.SetActive(true);
    }

    /// <summary>The categories on active objects under the bike, in hierarchy order.</summary>
    public void RefreshCategories()
    {
        categories.Clear();
        Entity.CollectInChildren(categories);
    }

    /// <summary>Puts the workshop camera's middle orbit and the pivot back where they were when the display copy started.</summary>
    public void ResetCamera()
    {
        var system = OficinaSystem.Instance.OrNull();
        if (system is null) return;
        if (system.freelook.Exists()) system.freelook!.MiddleRig = new Orbit(realHeight, realRadius);
        if (PivoCamera.Exists()) PivoCamera!.LocalPosition = realPivoPosition;
    }

    /// <summary>The controller on the topmost object above <paramref name="c"/>.</summary>
    public static OficinaController? OnTop(Component c) => c.Transform.Root.Entity.GetComponent<OficinaController>();
}
