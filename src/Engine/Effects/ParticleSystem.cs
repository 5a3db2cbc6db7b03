namespace Grau.Engine;

public enum SimulationSpace { Local, World }
public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box }
public enum ParticleRenderMode { Billboard, StretchedBillboard, HorizontalBillboard }
public enum ParticleSortMode { None, Distance, OldestFirst, YoungestFirst }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A number of particles released at one moment of each cycle of the system.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the system's cycle.</summary>
    public float Time;
    public int Count;
    /// <summary>How many times it repeats within a cycle, <see cref="Interval"/> apart.</summary>
    public int Cycles;
    public float Interval;
    /// <summary>Chance of each repeat firing, 0..1.</summary>
    public float Probability;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time; Count = count; Cycles = Math.Max(1, cycles); Interval = interval; Probability = 1f;
    }
}

/// <summary>What one call of <see cref="ParticleSystem.Emit(in EmitParams, int)"/> overrides; unset fields come from the system.</summary>
public struct EmitParams
{
    /// <summary>In the system's simulation space (world for world simulation).</summary>
    public Vector3? Position;
    public Vector3? Velocity;
    public float? StartSize;
    public float? StartLifetime;
    public Color? StartColor;
    /// <summary>With a position given, still offset each particle by the emitter's shape.</summary>
    public bool ApplyShapeToPosition;
}

/// <summary>
/// Billboard particles: emission by rate, distance and bursts, start values, gravity, drag, colour
/// and size over each particle's life, simulated in world or local space. Drawn as one mesh
/// sorted back to front, refilled every frame without allocating.
/// </summary>
public sealed class ParticleSystem : DynamicRenderer
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public Color StartColor;
        public float StartSize, Age, Lifetime, Rotation, Spin, Seed;
        public int BornFrame;
    }

    // ---- main ----
    public float Duration = 5f;
    public bool Looping = true;
    public float StartDelay;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    /// <summary>Degrees about the view axis.</summary>
    public MinMax StartRotation = 0f;
    public Color StartColor = Color.White;
    /// <summary>A second start colour: each particle picks between the two at random.</summary>
    public Color? StartColor2;
    public float GravityModifier;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>Starts playing whenever it is switched on (its first frame included).</summary>
    public bool PlayOnStart = true;
    public int RandomSeed;

    // ---- emission ----
    public float RateOverTime = 10f;
    /// <summary>Particles per metre the emitter moves.</summary>
    public float RateOverDistance;
    public List<ParticleBurst> Bursts = new();

    // ---- shape (emitted along the emitter's local +z for a cone, outward for a sphere) ----
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle = 25f;
    public Vector3 ShapeBox = Vector3.One;
    /// <summary>0 keeps the shape's direction, 1 sends every particle a random way.</summary>
    public float RandomizeDirection;

    // ---- over lifetime ----
    /// <summary>Colour multiplier over each particle's life (0 born, 1 dead); null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Size multiplier over each particle's life; null keeps the start size.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Degrees per second.</summary>
    public MinMax RotationOverLifetime = 0f;
    /// <summary>Velocity loss per second: v / (1 + drag × Δt) each frame.</summary>
    public float Drag;
    /// <summary>Strength (m/s²) of a gentle swirling push, for smoke.</summary>
    public float Turbulence;

    // ---- drawing ----
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    public ParticleSortMode SortMode = ParticleSortMode.Distance;
    /// <summary>Stretched billboards: extra length per m/s of speed.</summary>
    public float VelocityScale = 0.1f;
    /// <summary>Stretched billboards: length as a multiple of the size.</summary>
    public float LengthScale = 1f;

    /// <summary>Downward acceleration the gravity modifier scales.</summary>
    public static Vector3 Gravity = new(0f, -9.81f, 0f);

    [NotCloned] Particle[] particles = [];
    [NotCloned] int count;
    [NotCloned] float[] sortKeys = [];
    [NotCloned] int[] sortIndex = [];
    [NotCloned] QuadBatch? batch;
    [NotCloned] Rng? rng;
    [NotCloned] bool playing, emitting, paused, pendingPlay;
    [NotCloned] float time, delayLeft, rateAccumulator;
    [NotCloned] Vector3 lastEmitterPosition;
    [NotCloned] bool haveLastPosition;
    [NotCloned] List<ParticleSystem>? childScratch;

    static Material? defaultMaterial;
    static Material?[]? defaultMaterials;

    /// <summary>Soft white puffs, alpha blended, unlit: the look when no material is given.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial is not null) return defaultMaterial;
            defaultMaterial = new Material("Default-Particle")
            {
                MainTexture = ProceduralTextures.SoftDisc(64, 0.1f, "ParticleDisc"),
                Blend = BlendMode.Transparent,
                Unlit = true,
                DoubleSided = true,
                RenderQueue = 3000,
            };
            return defaultMaterial;
        }
    }

    public override ReadOnlySpan<Material?> DrawnMaterials =>
        MaterialCount > 0 && SharedMaterial is not null ? base.DrawnMaterials : (defaultMaterials ??= [DefaultMaterial]);

    internal override Mesh? BuiltMesh => batch?.Mesh;

    /// <summary>Living particles.</summary>
    public int ParticleCount => count;
    /// <summary>Playing (emitting, or waiting for its last particles after a non-looping cycle).</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => time;

    public override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnStart) pendingPlay = true;
    }

    public override void OnDisabled()
    {
        base.OnDisabled();
        pendingPlay = false;
        playing = emitting = paused = false;
        count = 0;
    }

    Rng Random => rng ??= new Rng(RandomSeed != 0 ? RandomSeed : InstanceId * 7919 + 17);

    /// <summary>Starts (or resumes) emitting; a system already playing goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        pendingPlay = false;
        if (paused) paused = false;
        else if (!playing)
        {
            playing = emitting = true;
            time = 0f;
            delayLeft = StartDelay;
            rateAccumulator = 0f;
            haveLastPosition = false;
        }
        if (withChildren) ForChildren(static c => c.Play(false));
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        pendingPlay = false;
        playing = emitting = paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren(c => c.Stop(false, behavior));
    }

    public void Pause(bool withChildren = true)
    {
        if (playing) paused = true;
        if (withChildren) ForChildren(static c => c.Pause(false));
    }

    /// <summary>Removes every particle now.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static c => c.Clear(false));
    }

    void ForChildren(Action<ParticleSystem> act)
    {
        childScratch ??= new List<ParticleSystem>();
        childScratch.Clear();
        Entity.CollectInChildren(childScratch, true);
        foreach (var c in childScratch)
            if (c != this) act(c);
        childScratch.Clear();
    }

    /// <summary>Emits <paramref name="n"/> particles now with the system's own start values.</summary>
    public void Emit(int n)
    {
        var p = default(EmitParams);
        Emit(in p, n);
    }

    /// <summary>Emits <paramref name="n"/> particles now, each value of <paramref name="p"/> that is set overriding the system's.</summary>
    public void Emit(in EmitParams p, int n)
    {
        for (int i = 0; i < n; i++)
            if (!Spawn(in p, 0f, Time.FrameCount)) break;
    }

    void EnsureStorage()
    {
        int max = Math.Clamp(MaxParticles, 0, QuadBatch.MaxQuads);
        if (particles.Length == max) return;
        Array.Resize(ref particles, max);
        sortKeys = new float[max];
        sortIndex = new int[max];
        count = Math.Min(count, max);
    }

    bool Spawn(in EmitParams p, float age, int bornFrame)
    {
        EnsureStorage();
        if (count >= particles.Length) return false;
        var r = Random;
        ShapePoint(r, out var localPos, out var localDir);
        bool world = SimulationSpace == SimulationSpace.World;
        var t = Transform;
        Vector3 pos, dir;
        if (p.Position is { } given)
        {
            pos = given + (p.ApplyShapeToPosition ? (world ? t.TransformDirection(localPos) : localPos) : Vector3.Zero);
        }
        else pos = world ? t.TransformPoint(localPos) : localPos;
        dir = world ? t.TransformDirection(localDir) : localDir;
        var vel = p.Velocity ?? dir * StartSpeed.Pick(r);
        ref var q = ref particles[count++];
        q.Position = pos;
        q.Velocity = vel;
        q.StartColor = p.StartColor ?? (StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, r.Value) : StartColor);
        q.StartSize = p.StartSize ?? StartSize.Pick(r);
        q.Lifetime = MathF.Max(1e-4f, p.StartLifetime ?? StartLifetime.Pick(r));
        q.Rotation = StartRotation.Pick(r);
        q.Spin = RotationOverLifetime.Pick(r);
        q.Seed = r.Value * 1000f;
        q.Age = 0f;
        q.BornFrame = bornFrame;
        if (age > 0f) Advance(ref q, age, world ? Gravity : t.InverseTransformDirection(Gravity));
        return true;
    }

    void ShapePoint(Rng r, out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                {
                    var d = r.OnUnitSphere;
                    if (Shape == ParticleShape.Hemisphere && d.Z < 0f) d.Z = -d.Z;
                    pos = d * (ShapeRadius * MathF.Cbrt(r.Value));
                    dir = d;
                    break;
                }
            case ParticleShape.Cone:
                {
                    var disc = r.InsideUnitCircle * ShapeRadius;
                    pos = new Vector3(disc.X, disc.Y, 0f);
                    float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathX.Deg2Rad);
                    // particles leave the rim at the full angle and the centre straight ahead
                    var outward = ShapeRadius > 1e-5f ? pos / ShapeRadius : new Vector3(r.InsideUnitCircle, 0f);
                    dir = V3.Normalize(new Vector3(outward.X * spread, outward.Y * spread, 1f));
                    break;
                }
            case ParticleShape.Box:
                pos = new Vector3((r.Value - 0.5f) * ShapeBox.X, (r.Value - 0.5f) * ShapeBox.Y, (r.Value - 0.5f) * ShapeBox.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        if (RandomizeDirection > 0f) dir = V3.Normalize(Vector3.Lerp(dir, r.OnUnitSphere, MathX.Clamp01(RandomizeDirection)));
    }

    void Advance(ref Particle q, float dt, Vector3 gravity)
    {
        q.Age += dt;
        q.Velocity += gravity * (GravityModifier * dt);
        if (Turbulence != 0f)
        {
            float s = q.Seed + q.Age * 1.7f;
            q.Velocity += new Vector3(MathF.Sin(s * 1.3f), MathF.Sin(s * 0.7f + 2f) * 0.5f, MathF.Cos(s * 1.1f)) * (Turbulence * dt);
        }
        if (Drag > 0f) q.Velocity /= 1f + Drag * dt;
        q.Position += q.Velocity * dt;
        q.Rotation += q.Spin * dt;
    }

    internal override void Tick(float dt)
    {
        if (pendingPlay) Play(false);
        if (paused) { UpdateBounds(); return; }
        bool world = SimulationSpace == SimulationSpace.World;
        var t = Transform;
        var gravity = world ? Gravity : t.InverseTransformDirection(Gravity);
        int frame = Time.FrameCount;

        // age and move, dropping the dead (order is not kept; drawing sorts)
        for (int i = 0; i < count;)
        {
            ref var q = ref particles[i];
            if (q.BornFrame != frame) Advance(ref q, dt, gravity);
            if (q.Age >= q.Lifetime) { particles[i] = particles[--count]; continue; }
            i++;
        }

        if (playing && emitting && dt > 0f) EmitOverTime(dt, frame);
        if (playing && !emitting && count == 0) playing = false;
        UpdateBounds();
    }

    void EmitOverTime(float dt, int frame)
    {
        var none = default(EmitParams);
        float step = dt;
        if (delayLeft > 0f)
        {
            if (delayLeft >= step) { delayLeft -= step; return; }
            step -= delayLeft;
            delayLeft = 0f;
        }
        float duration = MathF.Max(1e-3f, Duration);
        float start = time, end = time + step;

        // steady rate, spread over the frame
        float rate = RateOverTime * step;
        if (RateOverDistance > 0f)
        {
            var pos = Transform.Position;
            if (haveLastPosition) rate += Vector3.Distance(pos, lastEmitterPosition) * RateOverDistance;
            lastEmitterPosition = pos;
            haveLastPosition = true;
        }
        rateAccumulator += rate;
        int n = (int)rateAccumulator;
        rateAccumulator -= n;
        for (int k = 0; k < n; k++)
            if (!Spawn(in none, step * (k + Random.Value) / n, frame)) break;

        // bursts whose moment falls inside [start, end), across a cycle wrap when looping
        FireBursts(start, MathF.Min(end, duration), end, frame);
        if (end >= duration)
        {
            if (Looping)
            {
                float wrapped = end - duration;
                FireBursts(0f, wrapped, end - duration, frame);
                time = wrapped % duration;
            }
            else { time = duration; emitting = false; }
        }
        else time = end;
    }

    void FireBursts(float from, float to, float now, int frame)
    {
        if (Bursts.Count == 0 || to <= from && !(from == 0f && to == 0f)) return;
        var none = default(EmitParams);
        foreach (var b in Bursts)
        {
            int cycles = Math.Max(1, b.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = b.Time + c * b.Interval;
                if (at < from || at >= to) continue;
                if (b.Probability < 1f && Random.Value > b.Probability) continue;
                for (int k = 0; k < b.Count; k++)
                    if (!Spawn(in none, now - at, frame)) return;
            }
        }
    }

    void UpdateBounds()
    {
        if (count == 0) { hasBounds = false; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            ref var q = ref particles[i];
            mn = Vector3.Min(mn, q.Position); mx = Vector3.Max(mx, q.Position);
            size = MathF.Max(size, q.StartSize);
        }
        float grow = size * (SizeOverLifetime is null ? 1f : MaxOf(SizeOverLifetime)) * (RenderMode == ParticleRenderMode.StretchedBillboard ? 1f + LengthScale : 1f);
        if (SimulationSpace == SimulationSpace.Local)
        {
            bounds = Bounds.FromMinMax(mn, mx).Transformed(Transform.LocalToWorld);
            bounds.Extents += new Vector3(grow * Transform.LossyScale.Length());
        }
        else bounds = Bounds.FromMinMax(mn - new Vector3(grow), mx + new Vector3(grow));
        hasBounds = true;
    }

    static float MaxOf(Curve c)
    {
        float m = 0f;
        for (int i = 0; i < c.Length; i++) m = MathF.Max(m, MathF.Abs(c[i].Value));
        return m;
    }

    internal override void Build(Vector3 viewer, Vector3 viewForward)
    {
        batch ??= new QuadBatch(Entity.Name + " (particles)");
        batch.Begin(count);
        if (count == 0) { batch.End(); return; }
        bool local = SimulationSpace == SimulationSpace.Local;
        var m = Transform.LocalToWorld;
        for (int i = 0; i < count; i++) sortIndex[i] = i;
        if (SortMode != ParticleSortMode.None)
        {
            for (int i = 0; i < count; i++)
            {
                ref var q = ref particles[i];
                sortKeys[i] = SortMode switch
                {
                    ParticleSortMode.Distance => -Vector3.Dot((local ? Vector3.Transform(q.Position, m) : q.Position) - viewer, viewForward),
                    ParticleSortMode.OldestFirst => -q.Age,
                    _ => q.Age,
                };
            }
            Array.Sort(sortKeys, sortIndex, 0, count);
        }
        var fwd = viewForward;
        var right = V3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        if (right.LengthSquared() < 0.5f) right = Vector3.UnitX;
        var up = Vector3.Cross(fwd, right);
        var normal = -fwd;
        for (int k = 0; k < count; k++)
        {
            ref var q = ref particles[sortIndex[k]];
            float life = q.Age / q.Lifetime;
            var col = q.StartColor;
            if (ColorOverLifetime is not null) col *= ColorOverLifetime.Evaluate(life);
            float size = q.StartSize * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            if (size <= 0f || col.A <= 0f) continue;
            var pos = local ? Vector3.Transform(q.Position, m) : q.Position;
            float h = size * 0.5f;
            Vector3 r, u, n = normal;
            switch (RenderMode)
            {
                case ParticleRenderMode.StretchedBillboard:
                    {
                        var v = local ? Vector3.TransformNormal(q.Velocity, m) : q.Velocity;
                        var along = v - fwd * Vector3.Dot(v, fwd);
                        float len = along.Length();
                        if (len < 1e-4f) { r = right * h; u = up * h; break; }
                        var axis = along / len;
                        u = axis * (h * LengthScale + 0.5f * v.Length() * VelocityScale);
                        r = V3.Normalize(Vector3.Cross(axis, fwd)) * h;
                        break;
                    }
                case ParticleRenderMode.HorizontalBillboard:
                    Rotated(Vector3.UnitX, Vector3.UnitZ, q.Rotation, h, out r, out u);
                    n = Vector3.UnitY;
                    break;
                default:
                    Rotated(right, up, q.Rotation, h, out r, out u);
                    break;
            }
            batch.Quad(pos - r - u, pos - r + u, pos + r + u, pos + r - u, n, col,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        }
        batch.End();
    }

    static void Rotated(Vector3 right, Vector3 up, float degrees, float h, out Vector3 r, out Vector3 u)
    {
        if (degrees == 0f) { r = right * h; u = up * h; return; }
        float a = degrees * MathX.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        r = (right * c + up * s) * h;
        u = (up * c - right * s) * h;
    }

    /// <summary>Positions of the living particles in the simulation space, into a caller's buffer; returns how many.</summary>
    public int GetParticlePositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, count);
        for (int i = 0; i < n; i++) into[i] = particles[i].Position;
        return n;
    }

    /// <summary>Ages and lifetimes of the living particles, into caller buffers; returns how many.</summary>
    public int GetParticleAges(Span<float> ages, Span<float> lifetimes)
    {
        int n = Math.Min(Math.Min(ages.Length, lifetimes.Length), count);
        for (int i = 0; i < n; i++) { ages[i] = particles[i].Age; lifetimes[i] = particles[i].Lifetime; }
        return n;
    }
}
