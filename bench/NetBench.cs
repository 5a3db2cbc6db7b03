/*
 * Holds two network benchmarks that run entirely on loopback. RunBytes steps a host and a client
 * in one process, changes a spawned object every frame and reads the host transport's byte
 * counter. RunRelay starts the online services in a temporary folder, signs in, makes and joins an
 * allocation, and lets Pump push sealed datagrams through the relay over raw sockets. The first
 * counts bytes per game second, the second datagrams per wall second.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Grau.Engine;
using Grau.Services;

namespace Grau.Bench;

[BenchmarkSource(50)]
public static class NetBench
{
    /// <summary>One object with a replicated transform and ten replicated values, all written every frame at 60 frames a second.</summary>
    public static Benchmark Bytes => new("net", ["net-bytes-per-second-per-object", "net-alloc-bytes-per-frame"], RunBytes);

    /// <summary>Sealed datagrams a second through the relay on loopback, joiner to host.</summary>
    public static Benchmark Relay => new("relay", ["relay-packets-per-second"], RunRelay);

    sealed class TenValues : NetworkBehaviour
    {
        public NetVar<float> V0 = new(), V1 = new(), V2 = new(), V3 = new(), V4 = new(), V5 = new(), V6 = new(), V7 = new(), V8 = new(), V9 = new();
        /// <summary>
        /// Every value changes on every frame because t grows by 1/60 each time, so no variable can
        /// be skipped as unchanged.
        /// </summary>
        public void WriteAll(float t)
        {
            V0.Value = t; V1.Value = t + 1; V2.Value = t + 2; V3.Value = t + 3; V4.Value = t + 4;
            V5.Value = t + 5; V6.Value = t + 6; V7.Value = t + 7; V8.Value = t + 8; V9.Value = t + 9;
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back from the socket.
    /// The socket closes on return, so that the host can bind the same port itself.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    static IEnumerable<(string, double)> RunBytes()
    {
        Log.ClearSinks();
        PrefsStore.UseMemory();
        Runtime.Initialize();
        Scenes.LoadAdHoc("Net", _ => { });
        // Both peers register this same template, so the client can build its copy of what the
        // host spawns.
        var tpl = Template.Create("bench", r => { r.AddComponent<NetworkObject>(); r.AddComponent<NetworkTransform>(); r.AddComponent<TenValues>(); });
        ushort port = (ushort)FreeUdpPort();
        var host = new Entity("host").AddComponent<NetworkManager>();
        host.Templates.Add(tpl);
        host.Transport.SetConnectionData("127.0.0.1", port);
        host.StartHost();
        var client = NetworkManager.CreateSeparatePeer("client");
        client.Templates.Add(tpl);
        client.Transport.SetConnectionData("127.0.0.1", port);
        client.StartClient();
        // Runtime.Step advances game time only, so the sleep gives the loopback traffic real time
        // to arrive. The loop ends on connection or after 600 steps, at least 1.2 wall seconds.
        for (int i = 0; i < 600 && !client.IsConnectedClient; i++) { Runtime.Step(1f / 60f); Thread.Sleep(2); }
        var e = tpl.Instantiate(Vector3.Zero, Quaternion.Identity);
        host.SpawnObject(e.GetComponent<NetworkObject>()!);
        var values = e.GetComponent<TenValues>()!;
        int frame = 0;
        void Frame()
        {
            frame++;
            float t = frame / 60f;
            e.Transform.SetPositionAndRotation(new Vector3(t * 5f, 0.5f, MathF.Sin(t)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, t));
            values.WriteAll(t);
            Runtime.Step(1f / 60f);
        }
        for (int i = 0; i < 120; i++) Frame(); // warm-up: the spawn and the first acknowledgements
        // Only the host's sent bytes are counted; what the client sends back is not in the figure.
        // The allocation counter, by contrast, covers whatever either peer allocates on this
        // thread.
        long before = host.Transport.WireBytesSent;
        const int frames = 1200;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        long bytes = host.Transport.WireBytesSent - before;
        host.Shutdown();
        client.Shutdown();
        Runtime.Shutdown();
        // 1200 frames at 60 a second are 20 game seconds, so 60,000 bytes would give 3,000 a
        // second, however long the run took on the wall clock.
        yield return ("net-bytes-per-second-per-object", bytes / (frames / 60.0));
        yield return ("net-alloc-bytes-per-frame", alloc / (double)frames);
    }

    static IEnumerable<(string, double)> RunRelay()
    {
        var folder = Path.Combine(Path.GetTempPath(), "grau-bench-" + Guid.NewGuid().ToString("N")[..8]);
        // Task.Run keeps the continuations off any synchronization context of this thread, which
        // is blocked in GetResult and could not run them. GetResult also rethrows the original
        // exception rather than an AggregateException.
        var services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions { DatabasePath = Path.Combine(folder, "s.db") })).GetAwaiter().GetResult();
        double rate;
        try
        {
            OnlineServices.Reset();
            OnlineServices.BaseAddress = services.BaseAddress;
            // The credential file sits beside the database in the temporary folder, so the cleanup
            // below removes both.
            AuthenticationService.Instance.CredentialPath = Path.Combine(folder, "auth.key");
            var (alloc, join) = Task.Run(async () =>
            {
                await AuthenticationService.Instance.SignInAnonymouslyAsync();
                var a = await RelayService.Instance.CreateAllocationAsync(1);
                var code = await RelayService.Instance.GetJoinCodeAsync(a.AllocationId);
                return (a, await RelayService.Instance.JoinAllocationAsync(code));
            }).GetAwaiter().GetResult();
            rate = Pump(services.RelayEndPoint, alloc, join, TimeSpan.FromSeconds(2));
        }
        finally
        {
            Task.Run(() => services.StopAsync()).GetAwaiter().GetResult();
            OnlineServices.Reset();
            // Pooled SQLite connections keep the database file open, which can make the delete
            // fail, so the pools are emptied after the services stop and before the folder goes. A
            // file still in use then only leaves the folder behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        // Yielded after the finally block, so the services are already stopped even if the caller
        // asks for nothing more.
        yield return ("relay-packets-per-second", rate);
    }

    /// <summary>A joiner sends sealed data as fast as the host takes it (a window of datagrams in flight); returns forwarded datagrams a second.</summary>
    static double Pump(IPEndPoint relay, Allocation hostAlloc, JoinAllocation joinAlloc, TimeSpan duration)
    {
        using var hostSock = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var joinSock = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        hostSock.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        joinSock.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        hostSock.ReceiveTimeout = 1000; joinSock.ReceiveTimeout = 1000;
        hostSock.ReceiveBufferSize = 1 << 20;
        // Each side has one cipher for sealing and another for opening, both made from the id and
        // key of its own allocation.
        using var hostCipher = new RelayCipher(hostAlloc.AllocationId, hostAlloc.Key);
        using var hostIn = new RelayCipher(hostAlloc.AllocationId, hostAlloc.Key);
        using var joinCipher = new RelayCipher(joinAlloc.AllocationId, joinAlloc.Key);
        using var joinIn = new RelayCipher(joinAlloc.AllocationId, joinAlloc.Key);
        var buf = new byte[RelayProtocol.MaxDatagram];
        var rx = new byte[RelayProtocol.MaxDatagram + 1];

        // Copies the payload in behind the space for the header, since Seal works on buf and
        // returns the length of the whole datagram to send. It then blocks for the reply; silence
        // for a second raises a SocketException, and any answer but BindAck ends the run.
        void Bind(Socket s, RelayCipher c, RelayCipher incoming, byte[] payload)
        {
            payload.CopyTo(buf, RelayProtocol.HeaderSize);
            int n = RelayProtocol.Seal(c, RelayProtocol.ToRelay, RelayMessage.Bind, buf, payload.Length);
            s.SendTo(buf, n, SocketFlags.None, relay);
            int got = s.Receive(rx);
            if (!RelayProtocol.TryOpen(incoming, RelayProtocol.FromRelay, rx.AsSpan(0, got), out var t, out _) || t != RelayMessage.BindAck)
                throw new InvalidOperationException("the relay did not accept the binding");
        }
        // The host binds first and waits for its acknowledgement, so it is reachable before the
        // joiner binds with the host's connection data.
        Bind(hostSock, hostCipher, hostIn, [0]);
        Bind(joinSock, joinCipher, joinIn, [1, .. joinAlloc.HostConnectionData]);

        const int window = 64, payloadSize = 64;
        long received = 0, sent = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < duration)
        {
            // Tops the window up to 64 datagrams in flight. With 100 sent and 36 received it
            // stops, and each datagram the host then takes makes room for one more.
            while (sent - received < window)
            {
                int n = RelayProtocol.Seal(joinCipher, RelayProtocol.ToRelay, RelayMessage.Data, buf, payloadSize);
                joinSock.SendTo(buf, n, SocketFlags.None, relay);
                sent++;
            }
            try
            {
                // Blocks for at most the one-second timeout. Only a Data datagram that opens
                // counts; anything else leaves its place in the window taken until a timeout
                // resets it.
                int got = hostSock.Receive(rx);
                if (RelayProtocol.TryOpen(hostIn, RelayProtocol.FromRelay, rx.AsSpan(0, got), out var t, out _) && t == RelayMessage.Data) received++;
            }
            catch (SocketException) { sent = received; } // lost datagrams: open the window again
        }
        // Divides by the time really elapsed, not by duration, because the last receive can run
        // past the deadline.
        return received / sw.Elapsed.TotalSeconds;
    }
}
