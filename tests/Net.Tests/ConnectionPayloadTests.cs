/*
 * Checks that the bytes a client sets before connecting can be read on the host under that
 * client's id, once over the relay and once over the in-memory transport.
 */
using Grau.Engine;

namespace Grau.Net.Tests;

public class ConnectionPayloadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_reads_what_a_client_sent_with_its_connection_request(bool relay)
    {
        using var h = new NetHarness(services: relay);
        if (relay)
        {
            // The order matters: sign in, allocate, get the code from the allocation, and start
            // the host before the joiner uses that code.
            h.Run(() => AuthenticationService.Instance.SignInAnonymouslyAsync());
            var alloc = h.Run(() => RelayService.Instance.CreateAllocationAsync(4));
            string code = h.Run(() => RelayService.Instance.GetJoinCodeAsync(alloc.AllocationId));
            Assert.True(h.Host.Transport.SetRelayServerData(new RelayServerData(alloc, "dtls")));
            Assert.True(h.Host.StartHost());
            h.Step(2);
            var join = h.Run(() => RelayService.Instance.JoinAllocationAsync(code));
            h.AddJoiner();
            Assert.True(h.Joiner!.Transport.SetRelayServerData(new RelayServerData(join, "dtls")));
        }
        else
        {
            h.Host.Transport.InMemory = true;
            Assert.True(h.Host.StartHost());
            h.Step(2);
            h.AddJoiner();
            h.Joiner!.Transport.InMemory = true;
        }
        // Set before StartClient, since the payload travels with the connection request.
        h.Joiner.ConnectionPayload = "player-7"u8.ToArray();
        Assert.True(h.Joiner.StartClient());
        Assert.True(h.StepUntil(() => h.Joiner.IsConnectedClient));
        ulong id = h.Joiner.LocalClientId;
        // A missing payload becomes an empty string here, so it fails as a mismatch.
        Assert.Equal("player-7", System.Text.Encoding.UTF8.GetString(h.Host.GetConnectionPayload(id) ?? []));
    }
}
