/// <summary>
/// The scene's camera rig. Its views are objects whose free-look orbit camera the fall controller
/// turns onto the falling rider and back onto the bike.
/// </summary>
public class CameraController : Behaviour
{
    /// <summary>The first-person view is selected.</summary>
    public static bool isFisrtPerson;
    /// <summary>The views in order; view 0 carries the free-look orbit camera the fall controller retargets.</summary>
    public List<Entity> cameras = new();
}

/// <summary>The targets of a free-look orbit camera with three orbits (0 top, 1 middle, 2 bottom).</summary>
public interface IFreeLookTargets
{
    Transform? Follow { get; set; }
    Transform? LookAt { get; set; }
    /// <summary>The look-at target of one orbit's own rig.</summary>
    void SetOrbitLookAt(int orbit, Transform? target);
}
