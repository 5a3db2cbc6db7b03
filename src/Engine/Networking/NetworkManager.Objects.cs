namespace Grau.Engine;

public sealed partial class NetworkManager
{
    enum EventKind : byte { Spawn, Despawn, Owner }
    readonly record struct ObjectEvent(EventKind Kind, ulong ObjectId, NetworkObject? Object);

    [NotCloned] readonly List<ObjectEvent> objectEvents = new();
    [NotCloned] internal readonly List<NetworkTransform> interpolated = new();

    /// <summary>Server: spawns an object made from a registered template on every peer.</summary>
    public bool SpawnObject(NetworkObject obj, ulong ownerClientId = ServerClientId, bool isPlayer = false, bool destroyWithScene = true)
    {
        if (!obj.Exists()) { Log.Error("Spawn: the object is destroyed"); return false; }
        if (!IsServer) { Log.Error($"Spawn '{obj.Name}': only the server spawns objects"); return false; }
        if (obj.IsSpawned) { Log.Warning($"Spawn '{obj.Name}': already spawned"); return false; }
        if (obj.Transform.Parent is not null) { Log.Error($"Spawn '{obj.Name}': only objects at the root of a scene can be spawned"); return false; }
        if (string.IsNullOrEmpty(obj.TemplateId) || !templates.ContainsKey(obj.TemplateId))
        {
            Log.Error($"Spawn '{obj.Name}': it was not made from a registered template");
            return false;
        }
        if (ownerClientId != ServerClientId && !byClient.ContainsKey(ownerClientId))
        {
            Log.Error($"Spawn '{obj.Name}': no client {ownerClientId} is connected");
            return false;
        }
        ulong id = nextObjectId++;
        obj.manager = this;
        obj.SetIdentity(id, ownerClientId, isPlayer, obj.TemplateId);
        obj.destroyWithScene = destroyWithScene;
        if (!destroyWithScene) obj.Entity.Persist();
        spawned[id] = obj;
        spawnOrder.Add(obj);
        obj.MarkSpawned(true);
        if (isPlayer) playerObjects[ownerClientId] = obj;
        objectEvents.Add(new ObjectEvent(EventKind.Spawn, id, obj));
        NotifySpawned(obj);
        return true;
    }

    void NotifySpawned(NetworkObject obj)
    {
        foreach (var b in obj.Behaviours)
        {
            if (!b.Exists()) continue;
            try { b.OnNetworkSpawn(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnNetworkSpawn on '{b.Name}'"); }
        }
    }

    /// <summary>Server: removes an object from every peer (and destroys it here unless asked not to).</summary>
    public void DespawnObject(NetworkObject obj, bool destroy = true)
    {
        if (!obj.Exists() || !obj.IsSpawned || obj.manager != this) return;
        if (!IsServer) { Log.Error($"Despawn '{obj.Name}': only the server despawns objects"); return; }
        ulong id = obj.NetworkObjectId;
        int pending = objectEvents.FindIndex(e => e.Kind == EventKind.Spawn && e.ObjectId == id);
        if (pending >= 0) objectEvents.RemoveAll(e => e.ObjectId == id); // nobody saw it yet
        else objectEvents.Add(new ObjectEvent(EventKind.Despawn, id, null));
        Forget(obj, destroy);
    }

    /// <summary>Takes an object off this peer's books (despawn callbacks run), optionally destroying it.</summary>
    void Forget(NetworkObject obj, bool destroy)
    {
        if (spawned.Remove(obj.NetworkObjectId)) spawnOrder.Remove(obj);
        if (obj.IsPlayerObject && playerObjects.TryGetValue(obj.OwnerClientId, out var p) && p == obj) playerObjects.Remove(obj.OwnerClientId);
        if (obj.IsSpawned)
        {
            obj.MarkSpawned(false);
            foreach (var b in obj.Behaviours)
            {
                if (!b.Exists()) continue;
                try { b.OnNetworkDespawn(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnNetworkDespawn on '{b.Name}'"); }
            }
        }
        if (destroy && obj.Exists()) Destroy(obj.Entity);
    }

    /// <summary>Server: gives an object to another client (or back to the server).</summary>
    public bool ChangeOwner(NetworkObject obj, ulong clientId)
    {
        if (!IsServer || !obj.Exists() || !obj.IsSpawned || obj.manager != this) { Log.Error("ChangeOwnership: only the server changes the owner of a spawned object"); return false; }
        if (clientId != ServerClientId && !byClient.ContainsKey(clientId)) { Log.Error($"ChangeOwnership: no client {clientId}"); return false; }
        if (obj.OwnerClientId == clientId) return true;
        SetOwner(obj, clientId);
        objectEvents.Add(new ObjectEvent(EventKind.Owner, obj.NetworkObjectId, obj));
        return true;
    }

    void SetOwner(NetworkObject obj, ulong clientId)
    {
        bool had = obj.IsOwner;
        obj.SetIdentity(obj.NetworkObjectId, clientId, obj.IsPlayerObject, obj.TemplateId);
        bool has = obj.IsOwner;
        if (had == has) return;
        foreach (var b in obj.Behaviours)
        {
            if (!b.Exists()) continue;
            try { if (has) b.OnGainedOwnership(); else b.OnLostOwnership(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} ownership change on '{b.Name}'"); }
        }
    }

    /// <summary>A spawned object was destroyed on this peer (by game code or a scene unload).</summary>
    internal void ObjectDestroyed(NetworkObject obj)
    {
        if (!spawned.TryGetValue(obj.NetworkObjectId, out var known) || known != obj) return;
        if (IsServer) DespawnObject(obj, destroy: false);
        else Forget(obj, destroy: false);
    }

    internal NetworkObject? Find(ulong objectId) => spawned.TryGetValue(objectId, out var o) && o.Exists() ? o : null;
}

public sealed partial class NetworkObject
{
    [NotCloned] internal bool destroyWithScene = true;

    /// <summary>When its owner disconnects the object goes back to the server instead of being destroyed.</summary>
    public bool DontDestroyWithOwner;

    /// <summary>False when the object was spawned to be kept across scene loads.</summary>
    public bool DestroyWithScene => destroyWithScene;

    NetworkManager? Server(string what)
    {
        var m = manager.OrNull() ?? NetworkManager.Singleton;
        if (m is null) Log.Error($"{what} '{Name}': there is no network manager");
        return m;
    }

    /// <summary>Server: spawns this object, owned by the server.</summary>
    public bool Spawn(bool destroyWithScene = true) => Server("Spawn")?.SpawnObject(this, NetworkManager.ServerClientId, false, destroyWithScene) ?? false;

    /// <summary>Server: spawns this object owned by a client.</summary>
    public bool SpawnWithOwnership(ulong clientId, bool destroyWithScene = true) => Server("Spawn")?.SpawnObject(this, clientId, false, destroyWithScene) ?? false;

    /// <summary>Server: spawns this object as a client's player object.</summary>
    public bool SpawnAsPlayerObject(ulong clientId, bool destroyWithScene = true) => Server("Spawn")?.SpawnObject(this, clientId, true, destroyWithScene) ?? false;

    /// <summary>Server: removes this object from every peer.</summary>
    public void Despawn(bool destroy = true) => Server("Despawn")?.DespawnObject(this, destroy);

    public bool ChangeOwnership(ulong clientId) => Server("ChangeOwnership")?.ChangeOwner(this, clientId) ?? false;

    public override void OnDestroyed()
    {
        if (IsSpawned && manager.Exists()) manager!.ObjectDestroyed(this);
    }
}

public abstract partial class NetworkBehaviour
{
    /// <summary>This peer has become the owner of the object.</summary>
    public virtual void OnGainedOwnership() { }
    /// <summary>This peer is no longer the owner of the object.</summary>
    public virtual void OnLostOwnership() { }
}
