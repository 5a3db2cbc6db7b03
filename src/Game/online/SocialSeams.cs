/// <summary>The in-match chat box.</summary>
public class Console : Behaviour
{
    public virtual void MessageAppend(string message) { }
}

/// <summary>The in-match player list.</summary>
public class PlayerPanelManager : Behaviour
{
    public static PlayerPanelManager? Instance;
    public Template? PlayerPanelPrefab;
    public Transform? ScrollContent;
    public override void OnCreate() => Instance = this;
}

/// <summary>One row of the player list.</summary>
public class PlayerPanel : Behaviour
{
    public ulong clientID;
    public string playerID = "";
    public string name = "";
    public virtual void SetName() { }
}

/// <summary>The verified badge on a name plate, and the build's verified flag.</summary>
public class Verified : Behaviour
{
    public static bool IsVerified;
    public virtual void SetVerified() { }
}

/// <summary>The text label of a name plate.</summary>
public interface INamePlateLabel
{
    void SetText(string text);
}

/// <summary>Lobby player ids of connected clients, as the authentication service reports them.</summary>
public static class PlayerIds
{
    static readonly Dictionary<ulong, string> ids = new();
    public static void Set(ulong clientId, string playerId) => ids[clientId] = playerId;
    public static string For(ulong clientId) => ids.TryGetValue(clientId, out var id) ? id : "";
    public static void Clear() => ids.Clear();
}
