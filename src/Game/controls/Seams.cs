// Stand-ins for classes that other parts of the game own; each goes when its owner's class lands.

using VorneScripts;

/// <summary>Process-wide flag: play is online (written by the spawned player objects).</summary>
public static class ActivateIfOffline
{
    public static bool Online;
}

/// <summary>The HUD's points display (the points combo fills it).</summary>
public class PointsSystemHandler : Behaviour
{
}

/// <summary>The menu's workshop: its orbit camera is the one the drag camera turns there.</summary>
public class OficinaSystem : Behaviour
{
    public static OficinaSystem? Instance;
    public FreeLookCamera? freelook;
}

/// <summary>Seats a fallen rider again; the fall controller's own switch takes over when it exists.</summary>
public static class RiderFall
{
    public static void GetUp(mlkcaido rider) { }
}

namespace VelkScripts
{
    /// <summary>The dislodge path's replicated state: whether the rider was thrown off and the ragdoll that imitates him.</summary>
    public class MotoStatus : NetworkBehaviour
    {
        public NetVar<bool> dislodged = new();
        public Entity? instantiatedRagdoll;
    }
}
