using VelkScripts;

/// <summary>The skid button: while held, the local bike's drift friction and its skid mark are on.</summary>
public sealed class Derrapar : Behaviour
{
    public fisicaandamoto? motos;
    public BurnoutController? burnoutController;

    public override void OnStart()
    {
        StartRoutine(FindBike());
        StartRoutine(FindBurnout());
    }

    // the local player's bike (not whichever bike a search meets first), every frame until found
    IEnumerator<object?> FindBike()
    {
        while (!motos.Exists())
        {
            motos = fisicaandamoto.Owner;
            if (motos is null) yield return null;
        }
    }

    IEnumerator<object?> FindBurnout()
    {
        while (!burnoutController.Exists())
        {
            burnoutController = fisicaandamoto.Owner?.GetComponent<BurnoutController>();
            if (burnoutController is null) yield return null;
        }
    }

    void Refresh()
    {
        // a bike that went away (respawned, replaced) is looked up again
        if (!motos.Exists()) motos = fisicaandamoto.Owner;
        if (!burnoutController.Exists()) burnoutController = motos?.GetComponent<BurnoutController>();
    }

    public void StartDerrapar()
    {
        Refresh();
        if (!motos.Exists()) return;
        motos!.StartDerrapar();
        if (burnoutController.Exists()) burnoutController!.Derrapando = true;
    }

    public void StopDerrapar()
    {
        Refresh();
        if (!motos.Exists()) return;
        motos!.StopDerrapar();
        if (burnoutController.Exists()) burnoutController!.Derrapando = false;
    }
}
