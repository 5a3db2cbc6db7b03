namespace Tramb;

/// <summary>
/// A vehicle's damage model. For now it repairs: every damageable part of the vehicle goes back to
/// full health (collision damage and dents are added with the deformation).
/// </summary>
public class VehicleDamageController : Behaviour
{
    /// <summary>Full repair of every damageable part below the vehicle, inactive ones included.</summary>
    public virtual void RestoreCar()
    {
        foreach (var part in GetComponentsInChildren<DamageableObject>(true)) part.RestoreObject();
    }
}
