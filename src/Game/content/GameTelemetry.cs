using System.Text.Json;
using VelkScripts;

namespace Grau.Game.Content;

/// <summary>The game's telemetry fields; each writes null while its subject does not exist.</summary>
public static class GameTelemetry
{
    public static void Register()
    {
        // the local bike's name, as the shop and the workshop know it
        Bike("bike", (w, b) => w.WriteStringValue(b.GetComponent<OficinaController>()?.VehicleName ?? ""));
        Bike("x", (w, b) => Telemetry.Number(w, b.Transform.Position.X, 3));
        Bike("y", (w, b) => Telemetry.Number(w, b.Transform.Position.Y, 3));
        Bike("z", (w, b) => Telemetry.Number(w, b.Transform.Position.Z, 3));
        Bike("speed", (w, b) => Telemetry.Number(w, b.currentSpeed, 3));
        Bike("gear", (w, b) => w.WriteNumberValue(b.engineSettings.currentGear));
        Bike("gearRatio", (w, b) => Telemetry.Number(w, b.engineSettings.gearRatio, 3));
        Bike("isOnWheelie", (w, b) => w.WriteBooleanValue(b.isOnWheelie));
        Bike("wheelieAngle", (w, b) => Telemetry.Number(w, b.wheelieAngle, 2));
        Bike("isAirborne", (w, b) => w.WriteBooleanValue(b.isAirborne));
        Bike("stuntMode", (w, b) => w.WriteBooleanValue(b.stuntMode));
        Bike("pitch", (w, b) => Telemetry.SignedAngle(w, b.Transform.EulerAngles.X));
        Bike("roll", (w, b) => Telemetry.SignedAngle(w, b.Transform.EulerAngles.Z));
        Bike("steer", (w, b) => Telemetry.Number(w, b.customSteerAxis, 3));
        Bike("throttle", (w, b) => Telemetry.Number(w, b.rawCustomAccelerationAxis, 3));
        Telemetry.Register("camera", w =>
        {
            var rig = cameraRig.OrNull() ?? (cameraRig = Entity.FindObjectOfType<CameraController>());
            if (rig is null) w.WriteNullValue();
            else w.WriteNumberValue(rig.CamSelected);
        });
        // the local rider lies in ragdoll
        Bike("ragdoll", (w, b) => w.WriteBooleanValue(b.rc.Exists() && b.rc!.IsRagdollActive));
        // money, the offline points total, and the combo on the points block (null without one)
        Telemetry.Register("money", w => Telemetry.Number(w, PrefsStore.GetFloat(Money.Key, 0f), 2));
        Telemetry.Register("pontosOff", w => Telemetry.Number(w, PrefsStore.GetFloat(PointsSystem.OfflinePointsKey, 0f), 2));
        // the money label as drawn (the HUD's in a match, the shop's in the menu)
        Telemetry.Register("moneyText", w =>
        {
            var label = Entity.FindObjectOfType<UpdateMoney>()?.tx;
            if (label is null) w.WriteNullValue();
            else w.WriteStringValue(label.Text);
        });
        Combo("comboPoints", (w, h) => Telemetry.Number(w, h.Points, 2));
        Combo("comboMultiplier", (w, h) => Telemetry.Number(w, h.Multiplier, 2));
        Car("carSpeed", (w, c) => Telemetry.Number(w, c.CurrentSpeed, 3));
        Car("carGear", (w, c) => w.WriteNumberValue(c.CurrentGear));
        Car("carRpm", (w, c) => Telemetry.Number(w, c.EngineRPM, 0));
        Ai.AiTelemetry.Register();
    }

    // found once per scene: the telemetry runs ten times a second
    static CameraController? cameraRig;

    static void Combo(string name, Action<Utf8JsonWriter, PointsSystemHandler> write) =>
        Telemetry.Register(name, w =>
        {
            var h = PointsSystemHandler.InScene();
            if (h is null) w.WriteNullValue();
            else write(w, h);
        });

    /// <summary>The first framework car in the scene, if any.</summary>
    static void Car(string name, Action<Utf8JsonWriter, Tramb.CarController> write) =>
        Telemetry.Register(name, w =>
        {
            var c = Entity.FindObjectOfType<Tramb.CarController>();
            if (c is null) w.WriteNullValue();
            else write(w, c);
        });

    static void Bike(string name, Action<Utf8JsonWriter, fisicaandamoto> write) =>
        Telemetry.Register(name, w =>
        {
            var b = fisicaandamoto.Owner;
            if (b is null) w.WriteNullValue();
            else write(w, b);
        });
}
