using Grau.Engine;
using Grau.Game.Shared;
using VelkScripts;

namespace Grau.Desktop;

/// <summary>--input FILE: scripted control axes written into the local bike before every frame.</summary>
public sealed class AxisScriptPlugin : IHarnessPlugin
{
    AxisScript? script;


    /// <summary>Commands of the script ("getup"), handled by whoever owns them.</summary>
    public static event Action<string>? CommandDue;

    public IEnumerable<string> ValueOptions => ["--input"];

    public void Configure(Options options)
    {
        foreach (var (name, value) in options.Extra)
        {
            if (name != "--input") continue;
            try { script = AxisScript.Parse(File.ReadAllText(value)); }
            catch (IOException e) { throw new OptionsException($"--input {value}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { throw new OptionsException($"--input {value}: {e.Message}"); }
            catch (FormatException e) { throw new OptionsException($"--input {value}: {e.Message}"); }
        }
        AxisScript.Playing = script is not null;
    }

    public void BeforeFrame()
    {
        if (script is null) return;
        double t = Time.UnscaledTime;
        foreach (var c in script.DueCommands(t)) CommandDue?.Invoke(c);
        var bike = fisicaandamoto.Owner;
        if (bike is null) return;
        var a = script.At(t);
        bike.customAccelerationAxis = a.Acceleration;
        bike.rawCustomAccelerationAxis = a.RawAcceleration;
        bike.customSteerAxis = a.Steer;
        bike.customLeanAxis.Value = a.Lean;
        // like the control mapping: the request is written only while the bike is off its wheelie
        if (!bike.isOnWheelie) bike.wheelieInput = a.Wheelie;
    }
}
