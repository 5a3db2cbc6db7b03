using System.Text.Json;
using Tramb;
using VelkScripts;

namespace Grau.Game.Content.Ai;

/// <summary>The AI traffic's telemetry fields.</summary>
public static class AiTelemetry
{
    public static void Register()
    {
        // police cars in pursuit
        Telemetry.Register("pursuing", w => w.WriteNumberValue(Pursuers().Count(d => d.InPursuit)));
        // metres from the bike to the nearest police car in pursuit; null without a bike or a chase
        Telemetry.Register("nearestPoliceM", NearestPolice);
        // police cars with their siren on
        Telemetry.Register("sirens", w => w.WriteNumberValue(Pursuers().Count(d => d.som.Exists() && d.som!.ActiveInHierarchy)));
        // each race car's laps, the seconds of its first lap, and the lap time at its route's limits
        Telemetry.Register("raceCars", RaceCars);
    }

    static PursuitAIControl[] Pursuers() => Entity.FindObjectsOfType<PursuitAIControl>();

    static void NearestPolice(Utf8JsonWriter w)
    {
        var bike = fisicaandamoto.Owner;
        float best = float.PositiveInfinity;
        if (bike is not null)
            foreach (var d in Pursuers())
                if (d.InPursuit) best = MathF.Min(best, Vector3.Distance(d.Transform.Position, bike.Transform.Position));
        Telemetry.Number(w, best, 2);
    }

    static void RaceCars(Utf8JsonWriter w)
    {
        var counters = Entity.FindObjectsOfType<LapCounter>();
        if (counters.Length == 0) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        foreach (var c in counters)
        {
            var driver = c.GetComponent<RaceAIControl>();
            w.WriteStartObject();
            w.WriteNumber("laps", c.Laps);
            w.WritePropertyName("firstLapS");
            Telemetry.Number(w, c.FirstLapSeconds, 2);
            w.WritePropertyName("limitLapS");
            Telemetry.Number(w, c.LimitLapSeconds, 2);
            w.WritePropertyName("progressM");
            Telemetry.Number(w, driver?.ProgressDistance ?? float.NaN, 1);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
