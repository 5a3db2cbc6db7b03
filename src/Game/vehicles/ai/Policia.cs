namespace Tramb;

/// <summary>
/// A police car's post. <see cref="ReposicionaPolicia"/> hides the car, puts it here, and shows it
/// again after <see cref="TempoPraRespawnar"/> seconds, parked and waiting for the bike. Only
/// offline: online, every player's copy of the car would disagree about where it is.
/// </summary>
public class Policia : Behaviour
{
    /// <summary>The police car's root object; never a child of this post.</summary>
    public Entity? Policia1;
    /// <summary>Seconds the car stays hidden.</summary>
    public float TempoPraRespawnar = 3f;

    public void ReposicionaPolicia()
    {
        if (ActivateIfOffline.Online) return;
        StartRoutine(Respawn());
    }

    System.Collections.IEnumerator Respawn()
    {
        var car = Policia1;
        if (!car.Exists())
        {
            Log.Error($"[Policia] '{Name}' has no police car to put back");
            yield break;
        }
        car!.SetActive(false);
        car.Transform.Position = Transform.Position;
        car.Transform.Rotation = Transform.Rotation;
        StopBodies(car);
        yield return new WaitSeconds(TempoPraRespawnar);
        if (!car.Exists()) yield break;
        car.SetActive(true);
        StopBodies(car);
    }

    /// <summary>A body keeps its velocity while hidden; the car must come back standing still.</summary>
    static void StopBodies(Entity car)
    {
        foreach (var rb in car.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }
}
