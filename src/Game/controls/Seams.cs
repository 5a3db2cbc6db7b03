// Stand-ins for classes that other parts of the game own; each goes when its owner's class lands.

namespace VelkScripts
{
    /// <summary>The dislodge path's replicated state: whether the rider was thrown off and the ragdoll that imitates him.</summary>
    public class MotoStatus : NetworkBehaviour
    {
        public NetVar<bool> dislodged = new();
        public Entity? instantiatedRagdoll;
    }
}
