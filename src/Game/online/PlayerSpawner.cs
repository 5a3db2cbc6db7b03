using VelkScripts;

/// <summary>
/// On every client's own per-client object: asks the server for the player's bike (the one
/// stored under "selected") at a random point tagged "Spawner". The server makes it at that point
/// and hands it to the asking client as its player object.
/// </summary>
public sealed class PlayerSpawner : NetworkBehaviour
{
    /// <summary>The scene's spawn points, in the order the scene query returns them.</summary>
    public static List<Entity> spawners = new();
    /// <summary>The bike templates, in the order of the bike shop's list.</summary>
    public List<Template> prefabs = new();

    /// <summary>Two bikes closer than this at a spawn point would be made inside each other.</summary>
    public const float ClearRadius = 2f;

    public override void OnStart()
    {
        spawners = new List<Entity>(Entity.FindAllWithTag("Spawner"));
        if (!IsOwner) return;
        // the game's seeded generator keeps runs repeatable; the server moves a bike off a point that is taken
        int point = spawners.Count > 0 ? Rand.Range(0, spawners.Count) : 0;
        SpawnPlayerServerRpc(OwnerClientId, PrefsStore.GetInt("selected", 0), point);
    }

    [ServerCall(3411413528)]
    public void SpawnPlayerServerRpc(ulong playerId, int motoID, int spawner)
    {
        if (!RouteServerCall(nameof(SpawnPlayerServerRpc), playerId, motoID, spawner)) return;
        // the bike goes to the peer that asked, whatever id the call carries
        ulong client = ServerCallSender;
        if (playerId != client) Log.Warning($"Spawn request of client {client} named client {playerId}; the bike goes to {client}");
        if ((uint)motoID >= (uint)prefabs.Count || prefabs[motoID] is null)
        {
            Log.Warning($"Spawn request of client {client} refused: there is no bike {motoID}");
            return;
        }
        if ((uint)spawner >= (uint)spawners.Count || !spawners[spawner].Exists())
        {
            Log.Warning($"Spawn request of client {client} refused: there is no spawn point {spawner}");
            return;
        }
        var nm = NetworkManager.Singleton;
        if (nm is null) return;
        if (BikeOf(nm, client) is not null)
        {
            Log.Warning($"Spawn request of client {client} refused: it already has a bike");
            return;
        }
        var point = FreePoint(spawner);
        var e = prefabs[motoID].Instantiate(point.Position, point.Rotation);
        var no = e.GetComponent<NetworkObject>();
        // the bike stays in the map's scene: each scene has its own physics world, and the bike
        // must ride in the map's (the match, and every bike with it, ends when the map unloads)
        if (no is null || !no.SpawnAsPlayerObject(client, destroyWithScene: true))
        {
            Destroy(e);
            return;
        }
        if (e.GetComponent<fisicaandamoto>() is { } bike) Roster.BikeSpawned(client, bike);
    }

    /// <summary>The asked point, or the next one in the list that no bike stands on.</summary>
    Transform FreePoint(int index)
    {
        var bikes = Entity.FindObjectsOfType<fisicaandamoto>();
        for (int k = 0; k < spawners.Count; k++)
        {
            var p = spawners[(index + k) % spawners.Count];
            if (!p.Exists()) continue;
            bool taken = false;
            foreach (var b in bikes)
                if (Vector3.DistanceSquared(b.Transform.Position, p.Transform.Position) < ClearRadius * ClearRadius) { taken = true; break; }
            if (!taken) return p.Transform;
        }
        return spawners[index].Transform;
    }

    /// <summary>The bike a client owns on this peer, if any.</summary>
    public static fisicaandamoto? BikeOf(NetworkManager nm, ulong client)
    {
        foreach (var o in nm.SpawnedObjects.Values)
            if (o.Exists() && o.OwnerClientId == client && o.GetComponent<fisicaandamoto>() is { } b) return b;
        return null;
    }
}

/// <summary>On copies the local player does not own: destroys the components and objects only the owner keeps.</summary>
public sealed class RemoveComponents : NetworkBehaviour
{
    public List<Component> components = new();
    public List<Entity> objects = new();

    public override void OnStart()
    {
        if (IsOwner) return;
        foreach (var c in components) if (c.Exists()) Destroy(c);
        foreach (var o in objects) if (o.Exists()) Destroy(o);
    }
}

/// <summary>
/// Switches on the owner-only objects of the owned copy, and tells whether other players' bikes
/// are here: <see cref="Online"/> is true while at least one copy that the local player does not
/// own exists, whatever order the copies start in.
/// </summary>
public sealed class ActivateIfOffline : NetworkBehaviour
{
    public List<Entity?> objectsToActivate = new();

    static readonly HashSet<ActivateIfOffline> remote = new();

    /// <summary>Play is online: another player's bike is present.</summary>
    public static bool Online => remote.Count > 0;

    public override void OnStart()
    {
        if (!IsOwner)
        {
            remote.Add(this);
            return;
        }
        foreach (var o in objectsToActivate)
            if (o.Exists()) o!.SetActive(true);
    }

    public override void OnDestroyed() => remote.Remove(this);

    internal static void ResetForTests() => remote.Clear();
}
