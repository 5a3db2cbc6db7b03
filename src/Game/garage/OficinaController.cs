/// <summary>The workshop's face of a bike: its name, part categories and the camera pivot.</summary>
public class OficinaController : NetworkBehaviour
{
    /// <summary>Prefix of the bike's workshop and unlock keys.</summary>
    public string VehicleName = "";
    public List<object> categories = new();
    /// <summary>The target of the fall controller and of the game's cameras on the local bike.</summary>
    public Transform? PivoCamera;
    public bool isMenu;
}
