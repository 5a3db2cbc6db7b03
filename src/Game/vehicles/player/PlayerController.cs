namespace Tramb;

/// <summary>
/// The player rig bound to one car. For now it only binds and releases the car; its camera, input
/// and HUD parts join it with the rig itself.
/// </summary>
public class PlayerController : Behaviour
{
    static PlayerController? instance;

    /// <summary>The most recently created rig; empty once its object is destroyed.</summary>
    public static PlayerController? Instance => instance.Exists() ? instance : null;

    [NotCloned] public bool CanExitFromCar;
    [NotCloned] public VehicleController? Vehicle;
    public Action<VehicleController>? OnExitAction;

    public override void OnCreate() => instance = this;

    /// <summary>The rig, made from the settings template (mobile or desktop) when there is none.</summary>
    public static PlayerController? GetOrCreatePlayerController()
    {
        if (Instance is { } live) return live;
        var rs = B.ResourcesSettings;
        var template = GameSettings.IsMobilePlatform ? rs?.PlayerControllerPrefab_ForMobile : rs?.PlayerControllerPrefab;
        if (template is null || template.Get<PlayerController>() is null)
        {
            Log.Error("[PlayerController] No player rig template in the settings");
            return null;
        }
        instance = template.Instantiate().GetComponent<PlayerController>();
        return Instance;
    }

    /// <summary>Binds the rig to a vehicle; none logs and removes the rig.</summary>
    public virtual bool Initialize(VehicleController? vehicle)
    {
        if (!vehicle.Exists())
        {
            Log.Error("Error initialize player: Car is null");
            Destroy(Entity);
            return false;
        }
        if (Vehicle.Exists() && Vehicle != vehicle) Uninitialize();
        Vehicle = vehicle;
        vehicle!.IsPlayerVehicle = true;
        return true;
    }

    public virtual void Uninitialize()
    {
        if (Vehicle.Exists()) Vehicle!.IsPlayerVehicle = false;
        Vehicle = null;
    }

    public void EnterInCar(VehicleController car)
    {
        if (Initialize(car)) CanExitFromCar = true;
    }

    /// <summary>Leaves the car, when leaving is allowed.</summary>
    public void ExitFromCar()
    {
        if (!CanExitFromCar) return;
        var car = Vehicle;
        Uninitialize();
        if (car.Exists()) OnExitAction.SafeInvoke(car!);
    }
}
