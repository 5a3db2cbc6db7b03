// Stand-ins for classes that other parts of the game own; each goes when its owner's class lands.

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

namespace VelkScripts
{
    /// <summary>The dislodge path's replicated state: whether the rider was thrown off and the ragdoll that imitates him.</summary>
    public class MotoStatus : NetworkBehaviour
    {
        public NetVar<bool> dislodged = new();
        public Entity? instantiatedRagdoll;
    }
}
