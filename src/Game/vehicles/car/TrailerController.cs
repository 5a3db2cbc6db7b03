namespace Tramb;

/// <summary>
/// A towed vehicle. A car hitches and releases it through <see cref="ConnectVehicle"/>; the hitch
/// joint itself comes with the trailer's own step.
/// </summary>
public class TrailerController : VehicleController
{
    [NotCloned] public CarController? ConnectedCar;

    /// <summary>Hitches to a car, or releases with none.</summary>
    public virtual void ConnectVehicle(CarController? car) => ConnectedCar = car;
}
