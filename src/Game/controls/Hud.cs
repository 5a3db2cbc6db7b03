using VelkScripts;

/// <summary>The HUD's on-screen control set: six hold buttons and the floating joystick.</summary>
public sealed class MotoControllerCanvas
{
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    /// <summary>Rev cut: read by the engine sounds only.</summary>
    public MobileButtonHandler? corte;
    public MobileButtonHandler? wheelie;
    public FloatingJoystick? joystick;
}

/// <summary>
/// The HUD root, the scene's single instance: it holds the control set and the points display, and
/// shows the burnout button only while the local bike stands (offline); once the bike moves it
/// hides the button and switches the burnout off.
/// </summary>
public sealed class CanvasController : Behaviour
{
    public static CanvasController? Instance;
    public MotoControllerCanvas mtc = new();
    public PointsSystemHandler? psh;

    // at creation, so that the mappings' set-ups find the HUD whichever starts first
    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void OnUpdate()
    {
        var j = mtc.joystick;
        if (!j.Exists()) return;
        var bike = j!.motosand;
        if (!bike.Exists()) return;
        var button = j.buttonDerrapagem;
        if (bike!.currentSpeed < 1f)
        {
            if (ActivateIfOffline.Online) return;
            if (button.Exists() && !button!.ActiveSelf) button.SetActive(true);
        }
        else
        {
            if (button.Exists() && button!.ActiveSelf) button.SetActive(false);
            j.OffButton();
        }
    }
}

/// <summary>A bar driven by a progress of 0..1 mapped onto the slider's start..end.</summary>
public sealed class BetterSliderController : Behaviour
{
    public Slider? thisS;
    public float start;
    public float end = 1f;
    public float progress;

    public override void OnStart() => thisS = GetComponent<Slider>();

    public float Progress
    {
        get => progress;
        set
        {
            progress = value;
            thisS ??= GetComponent<Slider>();
            thisS?.SetValueWithoutNotify(start + (end - start) * value);
        }
    }
}

/// <summary>A label that shows a slider's value.</summary>
public sealed class TextController : Behaviour
{
    public Slider? slider;
    [NotCloned] Label? label;
    [NotCloned] float shown = float.NaN;

    public override void OnStart() => label = GetComponent<Label>();

    public override void OnUpdate()
    {
        if (!slider.Exists() || !label.Exists()) return;
        float v = slider!.Value;
        // a new text only when the value changed: no garbage every frame
        if (v.Equals(shown)) return;
        shown = v;
        label!.Text = v.ToString();
    }
}

/// <summary>Holds the get-up button, which the fall controller shows and hides.</summary>
public sealed class CanvasSwitch : Behaviour
{
    public static CanvasSwitch? Instance;
    public Entity? respawnBtn;

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The get-up button's handler: seats the local rider again.</summary>
public sealed class Respawn : Behaviour
{
    public void RespawnPlayer()
    {
        var rc = fisicaandamoto.Owner?.rc;
        if (!rc.Exists()) return;
        rc!.IsRagdollActive = false;
    }
}

/// <summary>One needle of a speedometer: degrees of turn at full scale and the full scale in km/h.</summary>
public sealed class SpeedometerPointer
{
    public Transform? pointer;
    public float maxRotationAngle = 270f;
    public int maxSpeed = 300;
}

/// <summary>Shows the speed of the body on its own object: needles turned by km/h and readouts in whole km/h.</summary>
public sealed class Speedometer : Behaviour
{
    public List<SpeedometerPointer> pointers = new();
    public List<Label> speedometerText = new();
    public Rigidbody? rb;

    public override void OnStart() => rb = GetComponent<Rigidbody>();

    public override void OnFixedStep()
    {
        if (rb is null) return;
        float kmh = rb.Velocity.Length() * 3.6f;
        foreach (var p in pointers)
        {
            if (!p.pointer.Exists()) continue;
            float angle = NeedleAngle(p, kmh);
            p.pointer!.LocalRotation = Q.Euler(0f, angle, 0f);
            // a needle on the HUD turns clockwise on the screen
            if (p.pointer.Entity.GetComponent<RectTransform>() is { } r) r.Rotation = -angle;
        }
        var text = NumberText.Of(Readout(kmh));
        foreach (var l in speedometerText)
            if (l.Exists() && !ReferenceEquals(l.Text, text)) l.Text = text;
    }

    /// <summary>The needle's turn in degrees at a speed in km/h (not held at full scale).</summary>
    public static float NeedleAngle(SpeedometerPointer p, float kmh) => p.maxSpeed == 0 ? 0f : p.maxRotationAngle / p.maxSpeed * kmh;

    /// <summary>The readout: whole km/h, cut towards zero.</summary>
    public static int Readout(float kmh) => float.IsFinite(kmh) ? (int)kmh : 0;
}

/// <summary>Decimal texts of small whole numbers, made once (readouts change every step).</summary>
public static class NumberText
{
    static readonly string?[] cache = new string?[1000];

    public static string Of(int n)
    {
        if ((uint)n >= (uint)cache.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return cache[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
