namespace Grau.Engine;

/// <summary>One point of a contact, in world space; the normal points into the receiving body.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation;
    /// <summary>The collider that receives this report.</summary>
    public Collider? ThisCollider;
    /// <summary>The collider on the other side.</summary>
    public Collider? OtherCollider;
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
    /// <summary>Same as <see cref="PointCount"/>.</summary>
    public int ContactCount => PointCount;
    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }
    /// <summary>The receiving collider.</summary>
    public Collider? ThisCollider { get; internal set; }
    /// <summary>Total impulse the other side gave the receiving body during the step (N·s), pointing into it.</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>Velocity of the other side minus the receiving side at the contact, from before the solve.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public Entity? Entity => Collider?.Entity;
    public Transform? Transform => Collider?.Transform;
    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public ContactPoint GetContact(int i) => (uint)i < (uint)PointCount ? points[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public ReadOnlySpan<ContactPoint> Points => points.AsSpan(0, PointCount);

    /// <summary>Copies the points into a caller's buffer; returns how many were copied.</summary>
    public int GetContacts(Span<ContactPoint> into)
    {
        int n = Math.Min(into.Length, PointCount);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal void Reset(Collider self, Collider other)
    {
        ThisCollider = self; Collider = other;
        PointCount = 0; Impulse = default; RelativeVelocity = default;
    }

    internal void AddPoint(in ContactPoint p)
    {
        if (PointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[PointCount++] = p;
    }
}
