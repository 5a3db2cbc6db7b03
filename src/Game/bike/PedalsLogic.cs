namespace VelkScripts;

/// <summary>
/// A bicycle's crank: the rider rig's bicycle mode reads its angle for the pedal phase. Only the
/// members the rig reads live here until the bicycle variant lands.
/// </summary>
public class PedalsLogic : NetworkBehaviour
{
    public Transform? LeftPedal;
    public Transform? RightPedal;
    /// <summary>The crank angle in degrees, 0 upright to 180 upside down.</summary>
    public float rotationAmount;
    public Transform? parent;
    public bool invert;
}
