namespace Tramb;

/// <summary>
/// A breakable vehicle part: health, a largest single hit, health and death callbacks, death shown
/// by each kind of part in its own way, and repair back to full health.
/// </summary>
public class DamageableObject : Behaviour
{
    /// <summary>Current health; the editor value is the part's full health.</summary>
    public float Health = 100f;
    /// <summary>Largest damage one hit can take off.</summary>
    public float MaxDamage = float.PositiveInfinity;
    /// <summary>Called with the change of health: negative on damage, positive on repair.</summary>
    public Action<float>? OnChangeHealthAction;
    public Action? OnDeathAction;

    [field: NotCloned] public bool IsInited { get; private set; }
    [field: NotCloned] public float InitHealth { get; private set; }
    [field: NotCloned] public float HealthPercent { get; protected set; }
    [NotCloned] public bool LocalCenterPointIsCalculated;
    [NotCloned] MeshRenderer? _MeshHolder;
    [field: NotCloned] public Vector3 LocalCenterPoint { get; protected set; }

    public bool IsDead => Health <= 0f;

    /// <summary>The renderer holding this part's mesh, looked up on the part's own object until found.</summary>
    public MeshRenderer? MeshHolder
    {
        get
        {
            if (!_MeshHolder.Exists()) _MeshHolder = GetComponent<MeshRenderer>();
            return _MeshHolder;
        }
    }

    public override void OnCreate()
    {
        InitDamageObject();
        LocalCenterPoint = CalculateLocalCenterPoint();
    }

    /// <summary>Takes the full health from <see cref="Health"/>; runs once.</summary>
    public virtual void InitDamageObject()
    {
        if (IsInited) return;
        IsInited = true;
        InitHealth = Health;
        HealthPercent = 1f;
    }

    /// <summary>Takes damage (held in 0..<see cref="MaxDamage"/>); a dead part takes none.</summary>
    public virtual void SetDamage(float damage)
    {
        if (Health <= 0f) return;
        damage = GetClampedDamage(damage);
        Health -= damage;
        HealthPercent = InitHealth > 0f ? MathX.Clamp01(Health / InitHealth) : 0f;
        OnChangeHealthAction.SafeInvoke(-damage);
        if (Health <= 0f)
        {
            OnDeathAction.SafeInvoke();
            DoDeath();
        }
    }

    public float GetClampedDamage(float damage) => float.IsNaN(damage) ? 0f : MathX.Clamp(damage, 0f, MaxDamage);

    /// <summary>Takes all remaining health at once; a dead part is left alone.</summary>
    public void Kill()
    {
        if (IsDead) return;
        OnChangeHealthAction.SafeInvoke(-Health);
        HealthPercent = 0f;
        Health = 0f;
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>Runs the death reaction without touching health.</summary>
    public void Death()
    {
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>How this kind of part shows its death.</summary>
    public virtual void DoDeath() { }

    /// <summary>Back to full health; reports the positive change, or nothing when already whole.</summary>
    public virtual void RestoreObject()
    {
        if (Health == InitHealth) return;
        float change = InitHealth - Health;
        Health = InitHealth;
        HealthPercent = 1f;
        OnChangeHealthAction.SafeInvoke(change);
    }

    /// <summary>Mean of the part's mesh vertices in its own frame (zero without a mesh); computed once.</summary>
    public Vector3 CalculateLocalCenterPoint()
    {
        if (LocalCenterPointIsCalculated) return LocalCenterPoint;
        LocalCenterPointIsCalculated = true;
        var mesh = MeshHolder?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var v in mesh.VertexSpan) sum += v;
        return sum / mesh.VertexCount;
    }
}

/// <summary>A part the deformation pushes aside instead of bending.</summary>
public class MoveableDO : DamageableObject
{
    [NotCloned] public Vector3 InitialPos;

    public override void OnCreate()
    {
        base.OnCreate();
        InitialPos = Transform.LocalPosition;
    }

    /// <summary>Moves the part by a vector already in its local frame.</summary>
    public virtual void MoveObject(Vector3 damageVelocity) => Transform.LocalPosition += damageVelocity;

    public override void RestoreObject()
    {
        base.RestoreObject();
        Transform.LocalPosition = InitialPos;
    }
}

/// <summary>Breakable glass: a broken material (or a hidden renderer), shards and their sound.</summary>
public class GlassDO : DamageableObject
{
    public Material? BrokenGlassMaterial;
    /// <summary>Shards burst, its object hidden until the glass breaks.</summary>
    public ParticleSystem? ShardsParticles;
    public int GlassMaterialIndex;
    public GlassShardsType SoundShardsType;

    [NotCloned] public Renderer? Renderer;
    [NotCloned] public Material?[] Materials = [];
    [NotCloned] public Material? DefaultGlassMaterial;
    [NotCloned] public VehicleSFX? VehicleSFX;

    public override void InitDamageObject()
    {
        if (IsInited) return;
        base.InitDamageObject();
        if (ShardsParticles.Exists()) ShardsParticles!.SetActive(false);
        Renderer = GetComponent<Renderer>();
        var car = GetComponentInParent<CarController>();
        if (car is not null) VehicleSFX = car.VehicleSFX;
        if (Renderer is not null)
        {
            Materials = Renderer.Materials;
            DefaultGlassMaterial = (uint)GlassMaterialIndex < (uint)Materials.Length ? Materials[GlassMaterialIndex] : null;
        }
    }

    public override void DoDeath()
    {
        if (Renderer.Exists())
        {
            if (BrokenGlassMaterial is not null) SetGlassSlot(BrokenGlassMaterial);
            else Renderer!.Enabled = false;
        }
        if (ShardsParticles.Exists())
        {
            ShardsParticles!.SetActive(true);
            ShardsParticles!.Play();
        }
        if (VehicleSFX.Exists()) VehicleSFX!.PlayGlassShards(SoundShardsType, Transform.Position);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        if (Renderer.Exists())
        {
            if (BrokenGlassMaterial is not null) SetGlassSlot(DefaultGlassMaterial);
            else Renderer!.Enabled = true;
        }
        if (ShardsParticles.Exists()) ShardsParticles!.SetActive(false);
    }

    void SetGlassSlot(Material? m)
    {
        if ((uint)GlassMaterialIndex >= (uint)Materials.Length) return;
        Materials[GlassMaterialIndex] = m;
        Renderer!.Materials = Materials;
    }
}
