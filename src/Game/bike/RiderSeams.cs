namespace VelkScripts
{
    /// <summary>The rider rig: the bike's step writes the rider's lean values here on the owner.</summary>
    public sealed class BikesIK : NetworkBehaviour
    {
        public NetVar<float> leanFowardAngle = new();
        public NetVar<float> leanSidewaysAngle = new();
        public NetVar<bool> isOnWheelie = new();
    }
}

namespace VorneScripts
{
    /// <summary>The rider's fall controller.</summary>
    public sealed class mlkcaido : NetworkBehaviour
    {
        public bool IsRagdollActive => false;
    }
}
