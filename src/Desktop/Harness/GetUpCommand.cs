using Grau.Engine;
using VelkScripts;

namespace Grau.Desktop;

/// <summary>The axis script's "getup" command: the local rider gets up as the HUD's get-up button would make it.</summary>
public sealed class GetUpCommand : IHarnessPlugin
{
    bool hooked;

    public IEnumerable<string> ValueOptions => [];

    public void Configure(Options options)
    {
        if (hooked) return;
        hooked = true;
        AxisScriptPlugin.CommandDue += Run;
    }

    public void BeforeFrame() { }

    static void Run(string command)
    {
        if (command != "getup") return;
        var rider = fisicaandamoto.Owner?.rc;
        if (!rider.Exists()) { Log.Warning("getup: no local rider"); return; }
        rider!.GetUp();
    }
}
