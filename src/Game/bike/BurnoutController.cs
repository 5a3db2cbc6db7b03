using System.Runtime.InteropServices;

namespace VelkScripts;

/// <summary>
/// Burnout in place and tyre marks, on the bike whose controls drive it. While the burnout mode is
/// on it spins the bike about its pivot under the steering input, leans it against the turn, spins
/// the rear wheel, plays smoke and tyre sounds and lays a mark behind it; while the skid button holds
/// the drift it lays a second mark and shows the skid effect. One line draws both marks.
/// </summary>
public sealed class BurnoutController : Behaviour
{
    public giradirecao? movimentamotos;
    /// <summary>Smoke effects; the first stands for all when testing whether they play.</summary>
    public List<ParticleSystem> particleSystems = new();
    /// <summary>Lean of the bike while steering in a burnout, degrees.</summary>
    public float Curva = 20f;
    /// <summary>Spin rate in degrees per second per unit of steering while pinned in place (slower than 1 m/s).</summary>
    public float baseRotationSpeed = 10f;
    /// <summary>Spin rate otherwise.</summary>
    public float MovimentRotationSpeed = 10f;
    public Transform? rotationPivot;
    /// <summary>Draws the marks; its object is the origin of the ground ray.</summary>
    public LineRenderer? lineRenderer;
    public Transform? rodaTraseira;
    /// <summary>Burnout mode on.</summary>
    public bool TG;
    /// <summary>False exactly while the burnout mode is on and the bike is slower than 1 m/s.</summary>
    public bool Ty = true;
    public List<Vector3> pontosRastro = new();
    public List<Vector3> pontosRastro2 = new();
    public float distanciaParaAdicionarPonto = 0.2f;
    public int limiteDePontos = 50;
    public float raycastDistancia = 2f;
    /// <summary>At least two; the first stands for all when testing whether they play.</summary>
    public List<AudioSource> burnoutSounds = new();
    public float FloatCurva;
    public float LerpRoda;
    public Entity? DerrapagemObject;
    /// <summary>The skid mark is drawn (held by the skid button).</summary>
    public bool Derrapando;
    /// <summary>Seconds since the burnout mode was last on.</summary>
    public float ii;

    [NotCloned] fisicaandamoto? bike;

    fisicaandamoto? Motos => movimentamotos.Exists() ? movimentamotos!.Motos : null;

    // the owner's controls drive the bike; other players' copies only show it
    bool Drives => bike is null || bike.IsOwner;

    public override void OnStart()
    {
        movimentamotos = GetComponent<giradirecao>();
        bike = GetComponent<fisicaandamoto>();
        if (lineRenderer is not null) lineRenderer.PositionCount = 0;
    }

    /// <summary>Burnout mode on or off; off forgets the burnout mark's points (the line keeps showing them until a mark adds one).</summary>
    public void Clear(bool on)
    {
        TG = on;
        if (!on) pontosRastro.Clear();
    }

    /// <summary>Starts the sounds in order; a burnout begun while moving starts only the first.</summary>
    public void Play()
    {
        foreach (var s in burnoutSounds)
        {
            if (s.Exists()) s.Play();
            if (Ty) break;
        }
    }

    public void Stop()
    {
        foreach (var s in burnoutSounds) if (s.Exists()) s.Stop();
    }

    bool SmokePlays => particleSystems.Count > 0 && particleSystems[0].Exists() && particleSystems[0].IsPlaying;
    bool SoundPlays => burnoutSounds.Count > 0 && burnoutSounds[0].Exists() && burnoutSounds[0].IsPlaying;

    public override void OnLateUpdate()
    {
        if (!Drives) return;
        var motos = Motos;
        float dt = Time.DeltaTime;
        float speed = motos is not null ? motos.currentSpeed : 0f;
        Ty = !(TG && speed < 1f);
        float rate = Ty ? MovimentRotationSpeed : baseRotationSpeed;
        float h = movimentamotos.Exists() ? movimentamotos!.horizontal : 0f;
        var t = Transform;
        var spin = Q.AngleAxis(rate * h * dt, Vector3.UnitY);
        var spun = spin * t.Rotation;
        var pivot = rotationPivot.Exists() ? rotationPivot!.Position : t.Position;
        var spunOffset = spin.Rotate(t.Position - pivot);
        var e = Q.ToEuler(spun);

        if (TG)
        {
            ii = 0f;
            if (!SmokePlays) foreach (var p in particleSystems) if (p.Exists()) p.Play();
            if (!SoundPlays) Play();
            float k = MathX.Clamp01(3f * dt);
            for (int i = 0; i < 2 && i < burnoutSounds.Count; i++)
                if (burnoutSounds[i].Exists()) burnoutSounds[i].Volume += (MathF.Abs(h) - burnoutSounds[i].Volume) * k;
            float v = MathF.Abs(h) <= 0.1f ? 0f : (h >= 0f ? -Curva : Curva);
            FloatCurva += (v - FloatCurva) * k;
            LerpRoda += (0.2f * v * h - LerpRoda) * k;
            t.SetPositionAndRotation(pivot + spunOffset, Q.Euler(e.X, e.Y, FloatCurva));
            if (rodaTraseira.Exists())
                rodaTraseira!.Rotate(Vector3.UnitX, LerpRoda < 0f ? -(LerpRoda * LerpRoda) : LerpRoda, Space.Self);
            AddPoint(pontosRastro);
        }
        else
        {
            FloatCurva += (0f - FloatCurva) * MathX.Clamp01(7f * dt);
            ii += dt;
            if (ii < 0.5f) t.Rotation = Q.Euler(e.X, e.Y, FloatCurva);
            if (SoundPlays) Stop();
            if (SmokePlays) foreach (var p in particleSystems) if (p.Exists()) p.Stop();
        }
    }

    public override void OnUpdate()
    {
        if (!Drives) return;
        if (Derrapando)
        {
            AddPoint(pontosRastro2);
            if (DerrapagemObject.Exists() && !DerrapagemObject!.ActiveSelf) DerrapagemObject.SetActive(true);
        }
        else if (DerrapagemObject.Exists() && DerrapagemObject!.ActiveSelf) DerrapagemObject.SetActive(false);
    }

    /// <summary>Adds the ground point under the line's origin to a mark (if far enough from its last point) and shows that mark.</summary>
    public void AddPoint(List<Vector3> mark)
    {
        if (!lineRenderer.Exists()) return;
        var from = lineRenderer!.Transform.Position;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, raycastDistancia, null, QueryTriggerInteraction.Ignore)) return;
        var p = hit.Point + Vector3.UnitY * 0.01f;
        if (mark.Count > 0 && Vector3.Distance(mark[^1], p) < distanciaParaAdicionarPonto) return;
        mark.Add(p);
        if (mark.Count > limiteDePontos) mark.RemoveAt(0);
        lineRenderer.SetPositions(CollectionsMarshal.AsSpan(mark));
    }
}
