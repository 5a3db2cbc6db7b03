/*
 * Encodes everything a peer has to say once per network tick and decodes what arrives. FlushTick
 * writes each message once into a shared buffer, with an Outgoing entry saying who is left out,
 * and then packs the messages into packets for each connection. Received splits a packet back into
 * messages and Dispatch hands each to its reader, depending on which side sent it. The server
 * sends object events before values and state, and a new client gets a welcome and a snapshot
 * first, so a receiver knows an object before anything refers to it. Writers and readers must keep
 * the same field order.
 */
namespace Grau.Engine;

public sealed partial class NetworkManager
{
    /// <summary>An encoded message of this tick and who gets it.</summary>
    readonly record struct Outgoing(int Start, int Length, ulong Exclude, bool EventForSynced, bool Reliable);

    /// <summary>
    /// Used both as "exclude no client" in Outgoing and as the sender id that means the server in
    /// the receiving code. ReadWelcome refuses it as a client id.
    /// </summary>
    const ulong Nobody = ulong.MaxValue;

    /// <summary>
    /// Holds the encoded messages of the current tick. Outgoing entries are offsets into it, so it
    /// may be reset only when that list is cleared too.
    /// </summary>
    [NotCloned] readonly NetWriter messages = new(4096);
    /// <summary>
    /// The packet being filled. It carries one connection and one delivery mode at a time, so it
    /// must be sent before either changes.
    /// </summary>
    [NotCloned] readonly NetWriter packet = new(4096);
    [NotCloned] readonly List<Outgoing> outgoing = new();
    [NotCloned] readonly List<(NetworkBehaviour b, ServerCallTable.Call call, object?[] args)> pendingCalls = new();
    /// <summary>
    /// The three readers are nested: reader covers the packet, body one message in it, and window
    /// one component's spawn state within that message. Sharing one would lose the outer position.
    /// </summary>
    [NotCloned] readonly NetReader reader = new(), body = new(), window = new();
    /// <summary>
    /// A copy of the clients to send to, so byClient may change while the sends are running.
    /// </summary>
    [NotCloned] readonly List<Remote> remoteScratch = new();

    // ================= sending =================

    static int BeginMessage(NetWriter w, Protocol.Msg type)
    {
        // The header is three bytes: the type, then two for the length that EndMessage fills in.
        // Pass the returned start to EndMessage.
        int start = w.Length;
        w.WriteByte((byte)type);
        w.ReserveUInt16();
        return start;
    }

    /// <summary>Closes a message; false (and the message removed) when it grew past the 16-bit length.</summary>
    static bool EndMessage(NetWriter w, int start, string what, Component? of = null)
    {
        // The length leaves out the 3-byte header: a message started at 10 with the writer now at
        // 33 has a body of 20, written at offset 11.
        int len = w.Length - start - 3;
        if (len > NetLimits.MaxMessageBytes)
        {
            // Cutting back to the start removes the header as well, so the messages already in the
            // buffer stay readable.
            w.Truncate(start);
            // the text is made here only, so a normal tick allocates nothing
            Log.Error($"A network message for {what}{(of is null ? "" : $" of {of.GetType().Name} on '{of.Name}'")} is larger than {NetLimits.MaxMessageBytes} bytes and was not sent");
            return false;
        }
        w.PatchUInt16(start + 1, (ushort)len);
        return true;
    }

    /// <summary>
    /// Holds the call until the next tick. The array is copied so the caller may reuse it, but the
    /// objects in it are shared and are encoded only at the flush. Peers that are not clients queue
    /// nothing.
    /// </summary>
    internal void QueueServerCall(NetworkBehaviour b, ServerCallTable.Call call, object?[] args)
    {
        if (role != Role.Client) return;
        pendingCalls.Add((b, call, (object?[])args.Clone()));
    }

    /// <summary>After a network tick: everything written since the last one goes out together.</summary>
    internal void FlushTick(int ticks)
    {
        if (driver is null) return;
        // Advances before sending, so a welcome written in this flush carries the new tick.
        // Several ticks may pass in one call.
        tick += (ulong)ticks;
        try
        {
            // A client stays silent until its welcome has arrived.
            if (IsServer) FlushServer();
            else if (clientConnected) FlushClient();
            // The driver is checked again because sending may have stopped the network.
            driver?.Flush();
        }
        catch (Exception e) { Log.Exception(e, "network send"); }
    }

    /// <summary>
    /// Encodes in a fixed order, events and then each object's values and state, before sending to
    /// any client, so each shared message is encoded once however many clients there are.
    /// </summary>
    void FlushServer()
    {
        messages.Reset();
        outgoing.Clear();
        foreach (var ev in objectEvents)
        {
            int start = messages.Length;
            switch (ev.Kind)
            {
                case EventKind.Spawn:
                    // An object that vanished after the event was queued is skipped. WriteSpawn
                    // cuts its own failed message away, so continuing leaves nothing behind.
                    if (ev.Object is not { } o || !o.Exists() || !o.IsSpawned) continue;
                    if (!WriteSpawn(messages, o)) continue;
                    break;
                case EventKind.Despawn:
                    { int m = BeginMessage(messages, Protocol.Msg.Despawn); messages.WriteVarUInt(ev.ObjectId); EndMessage(messages, m, "a despawn"); }
                    break;
                case EventKind.Owner:
                    if (ev.Object is not { } ow || !ow.Exists() || !ow.IsSpawned) continue;
                    { int m = BeginMessage(messages, Protocol.Msg.Owner); messages.WriteVarUInt(ev.ObjectId); messages.WriteVarUInt(ow.OwnerClientId); EndMessage(messages, m, "an owner change"); }
                    break;
            }
            // The fourth argument marks an event that clients receiving a snapshot this tick must
            // skip, since the snapshot already shows its result.
            outgoing.Add(new Outgoing(start, messages.Length - start, Nobody, true, true));
        }
        objectEvents.Clear();

        for (int oi = 0; oi < spawnOrder.Count; oi++)
        {
            var o = spawnOrder[oi];
            if (!o.Exists()) continue;
            // values and state that came from a remote owner go to everyone else
            ulong ownerExclude = o.OwnerClientId == ServerClientId ? Nobody : o.OwnerClientId;
            var list = o.Behaviours;
            for (int bi = 0; bi < list.Count; bi++)
            {
                var b = list[bi];
                if (!b.Exists()) continue;
                // Values the owner writes are not echoed to that owner; values the server writes
                // go to everyone. One message has one exclusion, so the two groups are sent
                // separately.
                WriteDirtyVars(o, b, bi, NetWrite.Owner, ownerExclude);
                WriteDirtyVars(o, b, bi, NetWrite.Server, Nobody);
                ulong stateExclude = b.StateFromOwner ? ownerExclude : Nobody;
                // The component is asked once for each delivery mode and answers false where it
                // has nothing to say.
                WriteState(o, b, bi, reliable: true, stateExclude);
                WriteState(o, b, bi, reliable: false, stateExclude);
            }
        }

        remoteScratch.Clear();
        remoteScratch.AddRange(byClient.Values);
        foreach (var r in remoteScratch) SendTo(r);
    }

    /// <summary>
    /// Sends the changed values of one permission group as index and value pairs. Clearing IsDirty
    /// as each is written keeps it out of the next tick unless it changes again.
    /// </summary>
    void WriteDirtyVars(NetworkObject o, NetworkBehaviour b, int bi, NetWrite permission, ulong exclude)
    {
        var vars = b.vars;
        int count = 0;
        // The count precedes the entries, so this test must match the one in the writing loop
        // below.
        for (int i = 0; i < vars.Length; i++)
            if (vars[i].IsDirty && vars[i].WritePermission == permission && vars[i].CanTravel) count++;
        if (count == 0) return;
        int start = messages.Length;
        int m = BeginMessage(messages, Protocol.Msg.Vars);
        messages.WriteVarUInt(o.NetworkObjectId);
        messages.WriteVarUInt((ulong)bi);
        messages.WriteVarUInt((ulong)count);
        for (int i = 0; i < vars.Length; i++)
        {
            var v = vars[i];
            if (!v.IsDirty || v.WritePermission != permission || !v.CanTravel) continue;
            messages.WriteVarUInt((ulong)i);
            v.WriteValue(messages);
            v.IsDirty = false;
        }
        if (EndMessage(messages, m, "the replicated values", b))
            outgoing.Add(new Outgoing(start, messages.Length - start, exclude, false, true));
    }

    void WriteState(NetworkObject o, NetworkBehaviour b, int bi, bool reliable, ulong exclude)
    {
        int start = messages.Length;
        int m = BeginMessage(messages, Protocol.Msg.State);
        messages.WriteVarUInt(o.NetworkObjectId);
        messages.WriteVarUInt((ulong)bi);
        // Marks where the component's own bytes begin; if none follow, the message is removed
        // together with its header.
        int mark = messages.Length;
        if (!b.WriteTickState(messages, reliable) || messages.Length == mark) { messages.Truncate(start); return; }
        if (EndMessage(messages, m, "the state", b))
            outgoing.Add(new Outgoing(start, messages.Length - start, exclude, false, reliable));
    }

    /// <summary>A spawn message: identity, pose, every component's values and extra state.</summary>
    bool WriteSpawn(NetWriter w, NetworkObject o)
    {
        // ReadSpawn reads these fields in exactly this order. No component names are sent, so both
        // sides must list the same components in the same order.
        int m = BeginMessage(w, Protocol.Msg.Spawn);
        w.WriteVarUInt(o.NetworkObjectId);
        w.WriteString(o.TemplateId, NetLimits.MaxTemplateIdBytes);
        w.WriteVarUInt(o.OwnerClientId);
        w.WriteByte((byte)((o.IsPlayerObject ? Protocol.SpawnPlayerFlag : 0) | (o.DestroyWithScene ? Protocol.SpawnDestroyWithSceneFlag : 0)));
        w.WriteVector3(o.Transform.Position);
        w.WriteQuaternion(o.Transform.Rotation);
        var list = o.Behaviours;
        w.WriteVarUInt((ulong)list.Count);
        foreach (var b in list)
        {
            var vars = b.vars;
            // Sent so the receiver can detect a component whose set of replicated values differs
            // from its own.
            int travelling = 0;
            foreach (var v in vars) if (v.CanTravel) travelling++;
            w.WriteVarUInt((ulong)travelling);
            foreach (var v in vars) if (v.CanTravel) v.WriteValue(w);
            // The length of the extra state is written ahead of it, so the receiver can confine
            // each component to its own bytes.
            int at = w.ReserveUInt16();
            int before = w.Length;
            b.WriteSpawnState(w);
            int extra = w.Length - before;
            // Checked before the cast to 16 bits, which would silently wrap a larger size.
            // Truncating to the message start also removes the components already written.
            if (extra > ushort.MaxValue) { w.Truncate(m); Log.Error($"The spawn state of '{o.Name}' is too large"); return false; }
            w.PatchUInt16(at, (ushort)extra);
        }
        return EndMessage(w, m, "the spawn", o);
    }

    /// <summary>
    /// A fresh packet holds just the version byte, so a length of 1 means it is empty, which
    /// SendPacket and Append test for.
    /// </summary>
    void StartPacket()
    {
        packet.Reset();
        packet.WriteByte(Protocol.PacketVersion);
    }

    void SendPacket(int connection, bool reliable)
    {
        if (packet.Length > 1) driver?.Send(connection, packet.Written, reliable);
        StartPacket();
    }

    /// <summary>
    /// Sends the current packet first when the message would not fit: with a limit of 1000, a
    /// packet of 900 and a message of 200, the 900 bytes go out and a new packet holds 201. A
    /// message that exceeds the limit on its own still goes into an empty packet.
    /// </summary>
    void Append(int connection, ReadOnlySpan<byte> message, bool reliable, int limit)
    {
        if (packet.Length > 1 && packet.Length + message.Length > limit) SendPacket(connection, reliable);
        packet.WriteBytes(message);
    }

    void SendTo(Remote r)
    {
        // Remembered before the flag is cleared, because it also decides below which events this
        // client skips.
        bool snapshot = r.NeedsSnapshot;
        StartPacket();
        if (snapshot)
        {
            r.NeedsSnapshot = false;
            // The welcome must come first: until a client has read it, its Dispatch refuses
            // spawns, values and state.
            int m = BeginMessage(packet, Protocol.Msg.Welcome);
            packet.WriteVarUInt(r.ClientId);
            packet.WriteVarUInt(Runtime.NetworkTickRate);
            packet.WriteVarUInt(tick);
            EndMessage(packet, m, "a welcome");
            for (int oi = 0; oi < spawnOrder.Count; oi++)
            {
                var o = spawnOrder[oi];
                if (!o.Exists()) continue;
                // Tested before a spawn is added, so a packet may pass the batch size by one spawn
                // message.
                if (packet.Length > Protocol.ReliableBatchBytes) SendPacket(r.Connection, true);
                WriteSpawn(packet, o);
            }
        }
        var all = messages.Buffer;
        foreach (var e in outgoing)
        {
            // Snapshot clients skip this tick's object events: a second spawn of the same id would
            // be rejected by ReadSpawn. Values and state still go to them.
            if (!e.Reliable || e.Exclude == r.ClientId || (e.EventForSynced && snapshot)) continue;
            Append(r.Connection, all.AsSpan(e.Start, e.Length), true, Protocol.ReliableBatchBytes);
        }
        // Flushes the reliable part before any unreliable message is added, since a packet is sent
        // in a single mode.
        SendPacket(r.Connection, true);
        int limit = driver?.MaxUnreliableSize(r.Connection) ?? 1000;
        foreach (var e in outgoing)
        {
            if (e.Reliable || e.Exclude == r.ClientId) continue;
            // The added 1 is the version byte at the start of the packet.
            if (e.Length + 1 > limit) continue; // a state larger than a datagram never goes unreliable
            Append(r.Connection, all.AsSpan(e.Start, e.Length), false, limit);
        }
        SendPacket(r.Connection, false);
    }

    /// <summary>
    /// Sends owner-written values and state for the objects this client owns, then its queued
    /// server calls. Nothing is excluded, as the server is the only receiver.
    /// </summary>
    void FlushClient()
    {
        messages.Reset();
        outgoing.Clear();
        for (int oi = 0; oi < spawnOrder.Count; oi++)
        {
            var o = spawnOrder[oi];
            if (!o.Exists() || !o.IsOwner) continue;
            var list = o.Behaviours;
            for (int bi = 0; bi < list.Count; bi++)
            {
                var b = list[bi];
                if (!b.Exists()) continue;
                WriteDirtyVars(o, b, bi, NetWrite.Owner, Nobody);
                if (!b.StateFromOwner) continue;
                WriteState(o, b, bi, reliable: true, Nobody);
                WriteState(o, b, bi, reliable: false, Nobody);
            }
        }
        // Calls are written after the values, so among the reliable messages this tick's values
        // come ahead of the calls in the packets. A call whose object is no longer spawned is
        // dropped.
        foreach (var (b, call, args) in pendingCalls)
        {
            if (!b.Exists() || b.NetworkObject is not { IsSpawned: true } no) continue;
            int start = messages.Length;
            int m = BeginMessage(messages, Protocol.Msg.Call);
            messages.WriteVarUInt(no.NetworkObjectId);
            messages.WriteVarUInt((ulong)IndexOf(no, b));
            messages.WriteUInt32(call.Id);
            // The arguments carry no type information here: the server finds the parameter types
            // through the call id, so both sides need the same signature.
            for (int i = 0; i < args.Length; i++) NetCodec.WriteBoxed(messages, call.Parameters[i], args[i]);
            if (EndMessage(messages, m, "a server call", b)) outgoing.Add(new Outgoing(start, messages.Length - start, Nobody, false, true));
        }
        pendingCalls.Clear();
        if (outgoing.Count == 0) return;
        StartPacket();
        var all = messages.Buffer;
        // A client addresses the server as connection 0.
        foreach (var e in outgoing) if (e.Reliable) Append(0, all.AsSpan(e.Start, e.Length), true, Protocol.ReliableBatchBytes);
        SendPacket(0, true);
        int limit = driver?.MaxUnreliableSize(0) ?? 1000;
        foreach (var e in outgoing) if (!e.Reliable && e.Length + 1 <= limit) Append(0, all.AsSpan(e.Start, e.Length), false, limit);
        SendPacket(0, false);
    }

    /// <summary>
    /// The position in Behaviours is how a component is named on the wire, and TargetOf turns it
    /// back into the component. Gives -1 for a component not in the list.
    /// </summary>
    static int IndexOf(NetworkObject o, NetworkBehaviour b)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return i;
        return -1;
    }

    // ================= receiving =================

    void ITransportEvents.Received(int connection, byte[] buffer, int offset, int count, bool reliable)
    {
        // From here on the sender is a client id, or Nobody for the server. Packets from a
        // connection not in byConnection are ignored.
        ulong from;
        if (role == Role.Client) from = Nobody;
        else if (byConnection.TryGetValue(connection, out var r)) from = r.ClientId;
        else return;
        if (count > NetLimits.MaxPacketBytes) { drops?.Drop($"a packet of {count} bytes is too large", from); return; }
        reader.Reset(buffer, offset, count);
        try
        {
            byte version = reader.ReadByte();
            if (version != Protocol.PacketVersion) { drops?.Drop($"packet version {version} is unknown", from); return; }
            int n = 0;
            while (!reader.AtEnd)
            {
                if (++n > NetLimits.MaxMessagesPerPacket) { drops?.Drop("too many messages in one packet", from); return; }
                byte type = reader.ReadByte();
                int len = reader.ReadUInt16();
                // Narrows body to one message and moves the reader past it, so a bad message is
                // dropped alone and the rest of the packet is still read. A broken header has no
                // known end, so the outer catch gives up the packet.
                reader.ReadWindow(len, body);
                try { Dispatch((Protocol.Msg)type, body, from, reliable); }
                catch (WireFormatException e) { drops?.Drop($"malformed {(Protocol.Msg)type} message ({e.Message})", from); }
                if (role == Role.None) return; // a handler stopped the network
            }
        }
        catch (WireFormatException e) { drops?.Drop($"malformed packet ({e.Message})", from); }
        catch (Exception e) { Log.Exception(e, "network receive"); }
    }

    void Dispatch(Protocol.Msg type, NetReader r, ulong from, bool reliable)
    {
        bool fromServer = from == Nobody;
        // The conditions say which side may send each type, and that a client takes nothing but a
        // welcome until it has joined. A type that fails its condition falls through to the drop
        // below.
        switch (type)
        {
            case Protocol.Msg.Welcome when fromServer: ReadWelcome(r); return;
            case Protocol.Msg.Spawn when fromServer && clientConnected: ReadSpawn(r, from); return;
            case Protocol.Msg.Despawn when fromServer && clientConnected: ReadDespawn(r, from); return;
            case Protocol.Msg.Owner when fromServer && clientConnected: ReadOwner(r, from); return;
            case Protocol.Msg.Vars when !fromServer || clientConnected: ReadVars(r, from); return;
            case Protocol.Msg.State when !fromServer || clientConnected: ReadState(r, from, reliable); return;
            case Protocol.Msg.Call when !fromServer: ReadCall(r, from); return;
        }
        // Tells a known type from the wrong side or at the wrong time apart from a byte that is no
        // message type at all.
        if (Enum.IsDefined(type)) drops?.Drop($"{type} is not allowed {(fromServer ? "from the server here" : "from a client")}", from);
        else drops?.Drop($"unknown message type {(byte)type}", from);
    }

    void ReadWelcome(NetReader r)
    {
        // Everything is read and checked before the first field is set, so a malformed welcome
        // leaves the client unjoined.
        if (clientConnected) throw new WireFormatException("a second welcome");
        ulong id = r.ReadVarUInt();
        // ServerClientId would make this client look like the server, and Nobody already has a
        // meaning of its own.
        if (id == ServerClientId || id == Nobody) throw new WireFormatException($"client id {id} is reserved");
        r.ReadVarUInt(); // the tick rate: both sides run the engine's
        ulong serverTick = r.ReadVarUInt();
        r.ExpectEnd("the welcome");
        localClientId = id;
        clientConnected = true;
        tick = serverTick;
        SyncState();
        Log.Info($"Joined as client {id}");
        Raise(OnClientConnected, id);
    }

    void ReadSpawn(NetReader r, ulong from)
    {
        ulong id = r.ReadVarUInt();
        if (spawned.ContainsKey(id)) throw new WireFormatException($"object {id} already exists");
        string templateId = r.ReadString(NetLimits.MaxTemplateIdBytes);
        if (!templates.TryGetValue(templateId, out var template)) throw new WireFormatException($"template '{templateId}' is not registered here");
        ulong owner = r.ReadVarUInt();
        byte flags = r.ReadByte();
        // An unknown bit is an error rather than ignored.
        if ((flags & ~(Protocol.SpawnPlayerFlag | Protocol.SpawnDestroyWithSceneFlag)) != 0) throw new WireFormatException($"unknown spawn flags {flags}");
        var pos = r.ReadFiniteVector3();
        var rot = ReadRotation(r);
        int count = r.ReadCount(NetLimits.MaxBehavioursPerObject);

        Runtime.BeginBatch(); // the copy's own set-up waits until it has its identity and values
        Entity? e = null;
        NetworkObject? no = null;
        try
        {
            e = template.Instantiate(pos, rot);
            no = e.GetComponent<NetworkObject>() ?? throw new WireFormatException($"template '{templateId}' has no NetworkObject");
            var list = no.Behaviours;
            // Components are matched by position only, so a different number would pair values
            // with the wrong ones.
            if (list.Count != count) throw new WireFormatException($"'{templateId}' has {list.Count} networked components here, the server sent {count}");
            no.manager = this;
            // Identity is set before the components read their spawn state, so ReadSpawnState can
            // already see the owner and the id.
            no.SetIdentity(id, owner, (flags & Protocol.SpawnPlayerFlag) != 0, templateId);
            no.destroyWithScene = (flags & Protocol.SpawnDestroyWithSceneFlag) != 0;
            foreach (var b in list)
            {
                int travelling = 0;
                foreach (var v in b.vars) if (v.CanTravel) travelling++;
                int n = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
                if (n != travelling) throw new WireFormatException($"{b.GetType().Name} has {travelling} replicated values here, the server sent {n}");
                foreach (var v in b.vars) if (v.CanTravel) v.ReadInitial(r);
                int extra = r.ReadUInt16();
                // The window holds just this component's bytes, and the check after it catches a
                // component that read too few, before the next one is reached.
                r.ReadWindow(extra, window);
                b.ReadSpawnState(window);
                window.ExpectEnd($"the spawn state of {b.GetType().Name}");
            }
            r.ExpectEnd("the spawn");
        }
        catch
        {
            // Undoes a half-read spawn. The copy is not yet marked spawned, so its OnDestroyed
            // does not touch the manager's lists. The batch must end on this path too, and the
            // rethrow lets Received report the drop.
            if (e is not null) DestroyImmediate(e);
            Runtime.EndBatch();
            throw;
        }
        // Registered only once the whole message has been read, so Find cannot return a
        // half-filled object.
        spawned[id] = no;
        spawnOrder.Add(no);
        no.MarkSpawned(true);
        if (no.IsPlayerObject) playerObjects[owner] = no;
        if (!no.destroyWithScene) e.Persist();
        // Ending the batch releases the copy's held-back set-up before OnNetworkSpawn runs.
        Runtime.EndBatch();
        NotifySpawned(no);
    }

    static Quaternion ReadRotation(NetReader r)
    {
        var q = new Quaternion(r.ReadFiniteFloat(), r.ReadFiniteFloat(), r.ReadFiniteFloat(), r.ReadFiniteFloat());
        float len = q.Length();
        // Tolerates rounding but refuses lengths far from 1, including a zero quaternion, which
        // has no direction to normalise. (0, 0, 0, 1.2) passes and becomes identity.
        if (len < 0.5f || len > 1.5f) throw new WireFormatException("rotation is not a unit quaternion");
        return Quaternion.Normalize(q);
    }

    void ReadDespawn(NetReader r, ulong from)
    {
        ulong id = r.ReadVarUInt();
        r.ExpectEnd("the despawn");
        // Looks in spawned directly, not through Find, so an entry whose object no longer exists
        // can still be removed.
        if (!spawned.TryGetValue(id, out var o)) throw new WireFormatException($"object {id} is unknown");
        Forget(o, destroy: true);
    }

    void ReadOwner(NetReader r, ulong from)
    {
        ulong id = r.ReadVarUInt();
        ulong owner = r.ReadVarUInt();
        r.ExpectEnd("the owner change");
        var o = Find(id) ?? throw new WireFormatException($"object {id} is unknown");
        // SetOwner calls the ownership callbacks only when this peer itself gains or loses the
        // object; a change between two other clients just updates the id.
        SetOwner(o, owner);
    }

    /// <summary>
    /// Reads the object id and component index that open Vars, State and Call messages. It throws
    /// when either is unknown here, so callers get a live component.
    /// </summary>
    NetworkBehaviour TargetOf(NetReader r, out NetworkObject o)
    {
        ulong id = r.ReadVarUInt();
        o = Find(id) ?? throw new WireFormatException($"object {id} is unknown");
        int bi = r.ReadCount(NetLimits.MaxBehavioursPerObject);
        var list = o.Behaviours;
        if (bi >= list.Count || !list[bi].Exists()) throw new WireFormatException($"'{o.Name}' has no networked component {bi}");
        return list[bi];
    }

    void ReadVars(NetReader r, ulong from)
    {
        var b = TargetOf(r, out var o);
        bool fromServer = from == Nobody;
        // A client may write only to objects it owns; the permission of each value is checked in
        // the loop below.
        if (!fromServer && o.OwnerClientId != from)
            throw new WireFormatException($"client {from} wrote values of '{o.Name}', which client {o.OwnerClientId} owns");
        int count = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
        int start = r.Position;
        var vars = b.vars;
        // check the whole message before applying any of it
        for (int k = 0; k < count; k++)
        {
            int i = r.ReadCount(NetLimits.MaxVarsPerBehaviour);
            if (i >= vars.Length || !vars[i].CanTravel) throw new WireFormatException($"{b.GetType().Name} has no replicated value {i}");
            if (!fromServer && vars[i].WritePermission != NetWrite.Owner)
                throw new WireFormatException($"client {from} may not write '{vars[i].Name}' (server-written)");
            // Moves past the value without applying it, which also finds a truncated or malformed
            // one before anything has changed.
            vars[i].SkipValue(r);
        }
        r.ExpectEnd("the values");
        // Second pass over the same bytes; the indexes were checked in the first, so they are used
        // directly.
        r.Seek(start);
        bool ownedHere = o.IsOwner;
        for (int k = 0; k < count; k++)
        {
            var v = vars[r.ReadCount(NetLimits.MaxVarsPerBehaviour)];
            if (fromServer && ownedHere && v.WritePermission == NetWrite.Owner) { v.SkipValue(r); continue; } // this peer is the writer
            bool changed = v.ReadApply(r);
            if (changed && IsServer) v.IsDirty = true; // goes on to the other clients
        }
    }

    void ReadState(NetReader r, ulong from, bool reliable)
    {
        var b = TargetOf(r, out var o);
        // State from a client needs both a component whose state comes from the owner and that
        // client as the owner. State from the server is ignored where this peer is the writer, and
        // leaving it unread costs nothing because body covers only this message.
        if (from != Nobody)
        {
            if (!b.StateFromOwner) throw new WireFormatException($"client {from} sent state for '{o.Name}', which the server writes");
            if (o.OwnerClientId != from) throw new WireFormatException($"client {from} sent state for '{o.Name}', which client {o.OwnerClientId} owns");
        }
        else if (b.StateFromOwner && o.IsOwner) return; // this peer is the writer
        b.ReadTickState(r, reliable);
    }

    void ReadCall(NetReader r, ulong from)
    {
        var b = TargetOf(r, out var o);
        uint id = r.ReadUInt32();
        // The id is looked up in the table for the component's own type, so a client can reach
        // only the calls listed there.
        if (!ServerCallTable.Of(b.GetType()).TryGet(id, out var call)) throw new WireFormatException($"{b.GetType().Name} has no server call {id}");
        // Calls that do not require ownership are open to any client; the handler gets the
        // sender's id through InvokeServerCall.
        if (call.RequireOwnership && o.OwnerClientId != from)
            throw new WireFormatException($"client {from} called {call.Method.Name} on '{o.Name}', which client {o.OwnerClientId} owns");
        var args = new object?[call.Parameters.Length];
        for (int i = 0; i < args.Length; i++) args[i] = NetCodec.ReadBoxed(r, call.Parameters[i]);
        // The method runs only after every argument was decoded and no bytes are left over.
        r.ExpectEnd($"the arguments of {call.Method.Name}");
        b.InvokeServerCall(call, args, from);
    }
}
