/*
 * Moves the scene's first spawn point to a position and yaw given on the command line. Configure
 * checks and stores the four numbers, and the first BeforeFrame call applies them once through the
 * entity tagged "Spawner".
 */
using System.Globalization;
using Grau.Engine;

namespace Grau.Desktop;

/// <summary>--spawn X,Y,Z,YAW: the first spawn point of the scene moves there before the first frame, so the local bike starts there.</summary>
public sealed class SpawnPlugin : IHarnessPlugin
{
    Vector3 position;
    float yaw;
    bool pending;

    public IEnumerable<string> ValueOptions => ["--spawn"];

    public void Configure(Options options)
    {
        // A repeated --spawn overwrites the earlier one, so the last wins.
        foreach (var (name, value) in options.Extra)
        {
            if (name != "--spawn") continue;
            var parts = value.Split(',');
            var v = new float[4];
            if (parts.Length != 4) throw new OptionsException($"--spawn needs X,Y,Z,YAW, not '{value}'");
            for (int i = 0; i < 4; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                    throw new OptionsException($"--spawn: '{parts[i]}' is not a number");
            position = new Vector3(v[0], v[1], v[2]);
            yaw = v[3];
            pending = true;
        }
    }

    public void BeforeFrame()
    {
        if (!pending) return;
        // Cleared before the lookup, so a scene without a spawn point logs one warning and is not
        // searched again on later frames.
        pending = false;
        var spawn = Entity.FindWithTag("Spawner");
        if (spawn is null) { Log.Warning("--spawn: the scene has no spawn point"); return; }
        spawn.Transform.SetPositionAndRotation(position, Q.Euler(0f, yaw, 0f));
    }
}
