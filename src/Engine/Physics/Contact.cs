namespace Grau.Engine;

/// <summary>One point of a contact, in world space; the normal points into the receiving body.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>
/// A contact report as a receiving component sees it: the other collider, its entity and body,
/// the points, the impulse of the step and the relative velocity from before the solve.
/// The physics layer reuses these objects; copy what you keep.
/// </summary>
public sealed class Contact
{
    internal ContactPoint[] points = new ContactPoint[4];
    public int PointCount { get; internal set; }
    public Collider? Collider { get; internal set; }
    public Collider? ThisCollider { get; internal set; }
    public Vector3 Impulse { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }

    public Entity? Entity => Collider?.Entity;
    public Transform? Transform => Collider?.Transform;

    public ContactPoint GetContact(int i) => points[i];
    public ReadOnlySpan<ContactPoint> Points => points.AsSpan(0, PointCount);
}

/// <summary>Base of every collider; the physics layer fills in shapes and bodies.</summary>
public abstract partial class Collider : Behaviour
{
    public bool IsTrigger;
}
